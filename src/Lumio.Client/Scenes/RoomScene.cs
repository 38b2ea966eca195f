using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;

namespace Lumio.Client.Scenes;

/// <summary>
/// The scene of a room: indoor light and the "FloorPlane", the shadow-receiving floor the AR module
/// keeps at floor height. The camera and the device's room come with the AR rig ("Others/AR").
/// </summary>
public static class RoomScene
{
    public const string Name = "Room";
    public const string FLOOR_PLANE_NAME = "FloorPlane";

    private const float FLOOR_PLANE_SIZE = 12f;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        RenderSettings.AmbientColor = Color.FromHex("#A89C98");
        RenderSettings.FogStart = 0;
        RenderSettings.FogEnd = 0;

        var floor = new GameObject(FLOOR_PLANE_NAME);
        floor.Transform.LocalScale = new Vector3(FLOOR_PLANE_SIZE, 1, FLOOR_PLANE_SIZE);
        // Shows nothing until the shadow pass gives its material a shadow map to sample.
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreatePlane();
        renderer.Material = new Material(Color.Clear, "Shadow Receiver") { Lit = false, Transparent = true };
        renderer.Enabled = false;
    }
}
