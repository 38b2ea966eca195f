/*
 * Runs plane detection in timed bursts and answers floor queries. Init finds the AR session or
 * requests the rig, whose callback repeats the setup once its objects exist. One deadline,
 * mDetectPlaneLifeTime, drives a burst: SetDetectPlaneEnable sets it, and Update fades the plane
 * tint as it nears and ends the burst once it has passed. Update also refreshes the cached floor
 * height while detection is on, and Pick falls back to that height when its ray meets no known
 * plane. Init publishes delegates on Ground and MenuController, and Release takes them back.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Timing;
using LuPlayer;
using Msg;
using Platform.AR;
using UI;

namespace AR;

/// <summary>
/// Owns the AR session: finds the rig (loading "Others/AR" when the scene has none), runs plane detection in
/// bursts whose tint fades out over the last second, keeps the floor height, picks the floor under a point and
/// jumps the viewer in front of another participant.
/// </summary>
public sealed partial class ARMgr : BaseModule<ARMgr>
{
    public const float AR_STAND_HEIGHT = 1.5f;
    public const float RAYCAST_OFFSET = 3f;
    public const float DETECT_PLANE_DURATION = 10f;
    public const string RIG_PATH = ARRigTemplate.PATH;
    public const string FLOOR_PLANE_NAME = "FloorPlane";
    public const string COLOR_PROPERTY = Material.ColorProperty;
    public const string DETECTING_PLANES_TEXT = "Detecting Planes...";
    public const string JUMP_QUESTION = "Go in front of this user?";

    private ARSession? mARSection;
    private ARSessionOrigin? mARSessionOrigin;
    private ARPlaneManager? mARPlaneManager;
    private ARRaycastManager? mARRaycastManager;
    private Transform? mContentPlacementOffsetTrans;
    private float mFloorHeight;
    private Ray mRay = new(Vector3.Zero, -Vector3.UnitY);
    private readonly List<ARRaycastHit> mRaycastHitResult = [];
    private GameObject? mFloorPlane;
    /// <summary>
    /// A point on the engine clock, not a remaining duration. float.MaxValue means that no end is
    /// pending, and it keeps both the expiry and the fade branch of Update from running.
    /// </summary>
    private float mDetectPlaneLifeTime;
    private Color? mPlaneColor;
    private Color? mPlaneFadeColor;
    private float mPlaneFadeOutTime = 1;
    /// <summary>
    /// Filled at the first tint of a plane, so that the later frames of a fade skip the renderer
    /// lookup; Clear empties it.
    /// </summary>
    private readonly Dictionary<ARPlane, Material> mPlane2PlaneMatDict = [];
    private Transform? mJumpTarget;
    private readonly Action mJump;
    private readonly EngineObjCallback mOnRigLoaded;
    private readonly Func<Vector3, Vector3> mPick;
    private readonly Func<bool> mIsDetectPlaneEnable;

    public ARMgr()
    {
        // The lambda reads mJumpTarget when it is invoked, not here, so a confirmed question jumps
        // to the target of the latest jump message.
        mJump = () => ARSwitchTo(mJumpTarget);
        mOnRigLoaded = OnRigLoaded;
        mPick = Pick;
        mIsDetectPlaneEnable = IsDetectPlaneEnable;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.DetectPlane, OnDetectPlane);
        AddEventCallback(MsgType.ARJumpTo, OnARJumpTo);
    }

    public override void Init(string name)
    {
        base.Init(name);
        mDetectPlaneLifeTime = float.MaxValue;
        // If the requested rig has not arrived by the end of this branch, the manager fields are
        // still null and the colour and detection calls below do nothing; OnRigLoaded then makes
        // them again.
        if (ARObjects.Find<ARSession>() is null)
            LuTools.RequestRes(RIG_PATH, true, mOnRigLoaded);
        else
            FindARComponents();
        mRay = new Ray(mRay.Origin, -Vector3.UnitY);
        InitPlaneColor();
        SetDetectPlaneEnable(true);
        Ground.mPicker = mPick;
        MenuController.IsDetectPlaneEnable = mIsDetectPlaneEnable;
    }

    public override void Release()
    {
        // Cleared only while it still holds this module's delegate, so a picker that someone else
        // installed later survives this release.
        if (Ground.mPicker == mPick)
            Ground.mPicker = null;
        if (MenuController.IsDetectPlaneEnable == mIsDetectPlaneEnable)
            MenuController.IsDetectPlaneEnable = null;
        base.Release();
    }

    public override void Clear()
    {
        base.Clear();
        // The session's parent is taken as the root of the rig, so recycling it returns the whole
        // hierarchy. A session without a parent is not recycled.
        if (mARSection is { IsDestroyed: false } session && session.Transform.Parent is { } rig)
            LuTools.RecycleRes(rig.GameObject, 0);
        mARSection = null;
        mARSessionOrigin = null;
        mARPlaneManager = null;
        mARRaycastManager = null;
        mContentPlacementOffsetTrans = null;
        mFloorPlane = null;
        mJumpTarget = null;
        mPlane2PlaneMatDict.Clear();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // After a burst the last height is kept, so the floor plane and the fallback of Pick stay
        // where detection left them.
        if (IsDetectPlaneEnable())
            mFloorHeight = LowestPlaneHeight();
        if (mFloorPlane is { IsDestroyed: false } floor)
            floor.Transform.Position = new Vector3(0, mFloorHeight, 0);
        var now = Time.TimeSinceStart;
        if (now > mDetectPlaneLifeTime)
        {
            // Reset first, because switching detection off does not touch the deadline and this
            // branch would otherwise run again every frame.
            mDetectPlaneLifeTime = float.MaxValue;
            SetDetectPlaneEnable(false);
        }
        else if (mDetectPlaneLifeTime - now < mPlaneFadeOutTime && mPlaneColor is { } color && mPlaneFadeColor is { } fade)
        {
            // The factor is the share of the fade still to come: with 0.25 s left of a 1 s fade it
            // is 0.25, a quarter of the full tint over three quarters of the transparent one.
            SetPlanesColor(Color.Lerp(fade, color, (mDetectPlaneLifeTime - now) / mPlaneFadeOutTime));
        }
    }

    /// <summary>The floor point under <paramref name="ori"/>: the first detected plane below it, else the floor height.</summary>
    public Vector3 Pick(Vector3 ori)
    {
        var fallback = new Vector3(ori.X, mFloorHeight, ori.Z);
        if (mARRaycastManager is not { IsDestroyed: false } raycasts)
            return fallback;
        // Starting 3 units higher lets a point that has sunk below the floor still meet it: from Y
        // -0.2 the ray starts at 2.8. A plane up to 3 units above the point can therefore be the
        // answer too.
        mRay = new Ray(ori + new Vector3(0, RAYCAST_OFFSET, 0), mRay.Direction);
        mRaycastHitResult.Clear();
        raycasts.Raycast(mRay, mRaycastHitResult);
        foreach (var hit in mRaycastHitResult)
        {
            // Hits are tried in the order the raycast listed them, and one whose id the plane
            // manager does not know is passed over.
            if (mARPlaneManager?.GetPlane(hit.TrackableId) is not null)
                return hit.Pose.Position;
        }
        return fallback;
    }

    public float GetFloorHeight() => mFloorHeight;

    public bool IsDetectPlaneEnable() =>
        mARPlaneManager is { IsDestroyed: false, Enabled: true } planes && planes.DetectionMode != PlaneDetectionMode.None;

    /// <summary>
    /// Enabling during a burst restarts the full 10 seconds and restores the tint, which cancels a
    /// fade in progress. Without a live plane manager the call has no effect.
    /// </summary>
    public void SetDetectPlaneEnable(bool enable)
    {
        if (mARPlaneManager is not { IsDestroyed: false } planes)
            return;
        if (enable)
        {
            mDetectPlaneLifeTime = Time.TimeSinceStart + DETECT_PLANE_DURATION;
            planes.DetectionMode = PlaneDetectionMode.Horizontal;
            if (mPlaneColor is { } color)
                SetPlanesColor(color);
        }
        else
        {
            planes.DetectionMode = PlaneDetectionMode.None;
            if (mPlaneFadeColor is { } fade)
                SetPlanesColor(fade);
        }
    }

    private void OnRigLoaded(object? obj)
    {
        if (obj is not GameObject rig || rig.IsDestroyed)
            return;
        EngineObject.DontDestroyOnLoad(rig);
        FindARComponents();
        InitPlaneColor();
        SetDetectPlaneEnable(true);
    }

    private void FindARComponents()
    {
        mFloorPlane = GameObject.Find(FLOOR_PLANE_NAME);
        mARSection = ARObjects.Find<ARSession>();
        mARSessionOrigin = ARObjects.Find<ARSessionOrigin>();
        mARPlaneManager = ARObjects.Find<ARPlaneManager>();
        mARRaycastManager = ARObjects.Find<ARRaycastManager>();
    }

    /// <summary>
    /// Takes the tint from the plane prefab's material; the faded colour is the same one with alpha
    /// 0. If the prefab, renderer, material or property is missing, both colours keep their values,
    /// and while they are null no tint is written.
    /// </summary>
    private void InitPlaneColor()
    {
        if (mARPlaneManager?.PlanePrefab?.GetComponent<MeshRenderer>()?.Material is not { } material
            || !material.HasProperty(COLOR_PROPERTY))
            return;
        var color = material.GetColor(COLOR_PROPERTY);
        mPlaneColor = color;
        mPlaneFadeColor = color.WithAlpha(0);
    }

    /// <summary>
    /// Call it only while IsDetectPlaneEnable is true, since the manager is used without a null
    /// check. Planes at 0.4 and -0.1 give -0.1, so a table top does not pass for the floor; with no
    /// live plane the result is 0.
    /// </summary>
    private float LowestPlaneHeight()
    {
        var lowest = float.MaxValue;
        foreach (var plane in mARPlaneManager!.Trackables)
        {
            if (plane is { IsDestroyed: false })
                lowest = MathF.Min(lowest, plane.Center.Y);
        }
        return lowest == float.MaxValue ? 0 : lowest;
    }

    private void SetPlanesColor(Color color)
    {
        if (mARPlaneManager is not { } planes || planes.Trackables.Count == 0)
            return;
        foreach (var plane in planes.Trackables)
        {
            if (plane is null || plane.IsDestroyed)
                continue;
            if (!mPlane2PlaneMatDict.TryGetValue(plane, out var material))
            {
                // a plane without a renderer has nothing to tint
                if (plane.Renderer?.Material is not { } own)
                    continue;
                material = own;
                mPlane2PlaneMatDict[plane] = material;
            }
            material.SetColor(COLOR_PROPERTY, color);
        }
    }

    private void OnDetectPlane(MsgParam para)
    {
        LuTools.ShowMessage(DETECTING_PLANES_TEXT, true, 3, true);
        SetDetectPlaneEnable(true);
    }

    private void OnARJumpTo(MsgParam para)
    {
        mJumpTarget = para.mEngineObjectParam1 as Transform;
        if (para.mBoolParam1)
            LuTools.ShowMessageBox(JUMP_QUESTION, mJump, null);
        else
            ARSwitchTo(mJumpTarget);
    }
}
