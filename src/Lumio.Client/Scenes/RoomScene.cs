using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;
using Platform.AR;
using Render;

namespace Lumio.Client.Scenes;

/// <summary>
/// The scene of a room: indoor light, the "FloorPlane" that the AR module keeps at floor height and that shows
/// the participants' soft shadows, and the shadow camera that renders them from above the viewer. The viewer's
/// camera and the device's room come with the AR rig ("Others/AR").
/// </summary>
public static class RoomScene
{
    public const string Name = "Room";
    public const string FLOOR_PLANE_NAME = "FloorPlane";
    public const string SHADOW_LIGHT_NAME = "Shadow Light";
    public const string SHADOW_CAMERA_NAME = "Shadow Camera";

    private const float FLOOR_PLANE_SIZE = 12f;

    /// <summary>How far the shadow camera stands back from the shadow light, which stays under the viewer.</summary>
    private const float SHADOW_CAMERA_DISTANCE = 6f;

    /// <summary>Pitch and yaw of the light: 65 degrees down, shining towards -X.</summary>
    public static readonly Vector3 SHADOW_LIGHT_ANGLES = new(65, -90, 0);

    /// <summary>Half the side of the floor square the shadow map covers.</summary>
    private const float SHADOW_AREA = 3.5f;

    public static readonly Color SHADOW_COLOR = Color.FromHex("#1E1626");

    public const float SHADOW_STRENGTH = 0.55f;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        RenderSettings.AmbientColor = Color.FromHex("#A89C98");
        RenderSettings.FogStart = 0;
        RenderSettings.FogEnd = 0;
        LumioShaders.Register();

        var floor = new GameObject(FLOOR_PLANE_NAME);
        floor.Transform.LocalScale = new Vector3(FLOOR_PLANE_SIZE, 1, FLOOR_PLANE_SIZE);
        // Transparent except where the shadow map says something stands between the light and the floor.
        var receiver = new Material(Color.White, "Shadow Receiver")
        {
            Lit = false,
            Transparent = true,
            Shader = Shader.Find(LumioShaders.SHADOW_RECEIVER),
        };
        receiver.SetColor(LumioShaders.SHADOW_COLOR, SHADOW_COLOR);
        receiver.SetFloat(LumioShaders.SHADOW_STRENGTH, SHADOW_STRENGTH);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreatePlane();
        renderer.Material = receiver;

        var light = new GameObject(SHADOW_LIGHT_NAME);
        var cameraGo = new GameObject(SHADOW_CAMERA_NAME);
        cameraGo.Transform.SetParent(light.Transform, false);
        // Steeply down from one side, as from a ceiling lamp: shadows fall a little beside the participants.
        cameraGo.Transform.LocalEulerAngles = SHADOW_LIGHT_ANGLES;
        cameraGo.Transform.LocalPosition = -cameraGo.Transform.Forward * SHADOW_CAMERA_DISTANCE;
        var camera = cameraGo.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = SHADOW_AREA;
        camera.NearClip = 0.5f;
        camera.FarClip = SHADOW_CAMERA_DISTANCE * 2;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // White is the farthest depth: nothing there casts a shadow.
        camera.BackgroundColor = Color.White;
        // The device's real room is in the camera image, with its own shadows; the labels cast none.
        camera.CullingMask = ~Layers.Mask(RoomBuilder.LAYER_NAME, "UI", UI.PreviewStage.LAYER_NAME);
        camera.Enabled = false;
        var shadow = cameraGo.AddComponent<ShadowCameraMono>();
        shadow.mShadowReciverMaterial = receiver;
        shadow.mShadowLight = light.Transform;
    }
}
