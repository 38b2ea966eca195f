using System.Numerics;
using AR;
using Lumio.Client.Scenes;
using Lumio.E2E.Support;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;
using Lumio.Engine.Timing;
using Msg;
using Platform.AR;
using Render;

namespace Lumio.E2E.AR;

/// <summary>
/// The room as a participant sees it: the camera image, the detected planes half faded 9.5 seconds into the
/// detection burst, and two stand-in participants with their soft shadows on the floor. The same view without the
/// shadow pass shows where the shadows fall.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class RoomShadowScreenshotTests
{
    private const string DEVICE = "living-4b21";

    /// <summary>Where the participants stand, in front of the viewer.</summary>
    private static readonly Vector3[] Participants = [new(0.45f, 0, 2.05f), new(-0.2f, 0, 1.65f)];

    [XvfbFact]
    public void Participants_cast_soft_shadows_on_the_floor_of_the_camera_image_while_the_planes_fade()
    {
        var (shadowed, planes) = Shoot("room-shadows.png", withShadows: true);
        var (plain, _) = Shoot("room-no-shadows.png", withShadows: false);

        Assert.True(planes >= 2, "detection found less than floor and table");
        Assert.True(shadowed.Picture.DistinctColours() > 1500, "the room looks flat");
        foreach (var feet in Participants)
        {
            // the shadow lies beside the feet on the side the lamp shines towards, the other side stays lit
            var inShadow = shadowed.Screen(feet + (shadowed.Away * 0.26f));
            var litSide = shadowed.Screen(feet - (shadowed.Away * 0.26f));
            var darkening = 1 - (Luma(shadowed.Picture, inShadow) / Luma(plain.Picture, inShadow));
            var sideChange = MathF.Abs(1 - (Luma(shadowed.Picture, litSide) / Luma(plain.Picture, litSide)));
            Assert.True(darkening > 0.15f, $"the floor beside {feet} darkens only {darkening:P0}");
            Assert.True(sideChange < 0.1f, $"the lit side of {feet} changed {sideChange:P0}");
        }
    }

    /// <summary>The picture, the projection of the viewer's camera, and the way the light shines over the floor.</summary>
    private sealed record Shot(Picture Picture, Func<Vector3, Vector2> Screen, Vector3 Away);

    private static (Shot Shot, int Planes) Shoot(string name, bool withShadows)
    {
        using var run = new WindowRun(name);
        using var host = new WindowHost(new WindowHostOptions
        {
            Frames = 240,
            ScreenshotPath = run.Shot,
            Engine = run.Engine("e2e-room", DEVICE, virtualRealtime: true),
        });
        var bus = new MsgMgr();
        bus.Init("Msg.MsgMgr");
        RoomScene.Build(SceneManager.ActiveScene);
        ARRigTemplate.Register();
        var rig = EngineObject.Instantiate(Resources.Load<GameObject>(ARRigTemplate.PATH)!);
        var camera = rig.GetComponentInChildren<ARSessionOrigin>()!.Camera!;
        var planes = rig.GetComponentInChildren<ARPlaneManager>()!;
        foreach (var feet in Participants)
            ParticipantStandIn.Build(feet);
        var shadowCamera = GameObject.Find(RoomScene.SHADOW_CAMERA_NAME)!;
        var away = Vector3.Normalize(shadowCamera.Transform.Forward with { Y = 0 });
        if (!withShadows)
            shadowCamera.GetComponent<ShadowCameraMono>()!.Enabled = false;
        var clock = new GameObject("Burst").AddComponent<BurstClock>();
        clock.mAR = StartAR();
        clock.mCamera = camera;
        var planesFound = 0;
        clock.mPlanesFound = () => planesFound = planes.Trackables.Count;

        Assert.Equal(0, host.Run());

        Keep(run.Shot, name);
        var projection = clock.mProjection;
        bus.Release();
        return (new Shot(Picture.Load(run.Shot), p =>
        {
            var s = projection.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }, away), planesFound);
    }

    private static ARMgr StartAR()
    {
        var ar = new ARMgr();
        ar.Init("AR.ARMgr");
        return ar;
    }

    /// <summary>Steps the AR module as the root would, at five times real speed, and holds time 9.5 s into the burst.</summary>
    private sealed class BurstClock : Behaviour
    {
        public ARMgr? mAR;
        public Camera? mCamera;
        public Action? mPlanesFound;
        public CameraProjection mProjection;
        private float mStart = -1;

        protected override void LateUpdate()
        {
            if (mCamera is not null)
                mProjection = mCamera.Projection;
            mPlanesFound?.Invoke();
        }

        protected override void Update()
        {
            if (mAR is null)
                return;
            if (mStart < 0)
            {
                mStart = Time.TimeSinceStart;
                mAR.SetDetectPlaneEnable(true);
                Time.TimeScale = 5;
            }
            mAR.Update(Time.DeltaTime);
            if (Time.TimeSinceStart - mStart >= ARMgr.DETECT_PLANE_DURATION - 0.5f)
                Time.TimeScale = 0;
        }
    }

    private static float Luma(Picture picture, Vector2 at)
    {
        var sum = 0f;
        for (var dx = -2; dx <= 2; dx++)
        {
            for (var dy = -2; dy <= 2; dy++)
            {
                var (r, g, b) = picture[(int)at.X + dx, (int)at.Y + dy];
                sum += (0.299f * r) + (0.587f * g) + (0.114f * b);
            }
        }
        return sum / 25;
    }

    private static void Keep(string shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("LUMIO_E2E_SHOTS");
        if (string.IsNullOrEmpty(folder))
            return;
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name), overwrite: true);
    }
}
