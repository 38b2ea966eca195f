/*
 * Builds the plaza backdrop in a single call to Build. Fog, camera and sun are set first through
 * static SceneKit calls; the shapes then come from one SceneKit instance, which supplies the
 * meshes and the larger props. Each shape hangs, directly or through the fountain or blocks group,
 * from the Plaza group, so positions are relative to a parent. The camera stands at z -9, so
 * larger z values lie farther away.
 */
using System.Numerics;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;

namespace Lumio.Client.Scenes;

/// <summary>The world behind the lobby and the rooms: a round plaza with a fountain, benches and trees.</summary>
public static class WorldScene
{
    public const string Name = "World";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var kit = new SceneKit();
        // The hills at z 36 and 40 are 45 and 49 units beyond the camera along z, inside the 18 to
        // 80 range, so they appear partly faded. Moving the camera or the hills changes how much.
        SceneKit.SetUpAtmosphere(fogStart: 18f, fogEnd: 80f);
        SceneKit.MainCamera(new Vector3(0, 3.4f, -9f), new Vector3(0, 0.8f, 1f), fieldOfView: 55f);
        SceneKit.Sun(new Vector3(-0.4f, -0.8f, 0.45f), intensity: 0.6f);

        // The group sits at the origin, so the positions of its direct children read as world
        // positions.
        var world = kit.Group("Plaza", Vector3.Zero).Transform;
        kit.Shape("Lawn", kit.Plane, ScenePalette.Grass, new Vector3(0, -0.02f, 0), new Vector3(300, 1, 300), world);
        kit.Shape("Kerb", kit.Cylinder, ScenePalette.Cream, new Vector3(0, 0f, 2f), new Vector3(12.6f, 0.12f, 12.6f), world);
        // Raised 0.02 above the kerb so that its surface shows, and 0.6 smaller across so that the
        // kerb remains visible as a border.
        kit.Shape("Paving", kit.Cylinder, ScenePalette.Path, new Vector3(0, 0.02f, 2f), new Vector3(12f, 0.12f, 12f), world);

        var fountain = kit.Group("Fountain", new Vector3(0, 0, 3f), world).Transform;
        kit.Shape("Basin", kit.Cylinder, ScenePalette.Lilac, new Vector3(0, 0.25f, 0), new Vector3(3f, 0.5f, 3f), fountain);
        kit.Shape("Rim", kit.Ring, ScenePalette.Cream, new Vector3(0, 0.5f, 0), new Vector3(3f), fountain);
        kit.Shape("Water", kit.Cylinder, ScenePalette.Water, new Vector3(0, 0.5f, 0), new Vector3(2.7f, 0.06f, 2.7f), fountain);
        kit.Shape("Column", kit.Cylinder, ScenePalette.Cream, new Vector3(0, 1f, 0), new Vector3(0.35f, 1.2f, 0.35f), fountain);
        kit.Shape("Bowl", kit.Sphere, ScenePalette.Teal, new Vector3(0, 1.7f, 0), new Vector3(1.1f, 0.45f, 1.1f), fountain);
        kit.Shape("Top", kit.Sphere, ScenePalette.Pink, new Vector3(0, 2.1f, 0), new Vector3(0.4f), fountain);

        // Benches stand on a circle of radius 4.2 around the fountain, so the 3f below must match
        // the fountain's z. Angle 0 points along +z: 20 degrees gives x 1.44, z 6.95, and 200
        // degrees gives x -1.44, z -0.95.
        foreach (var (angle, yaw) in new[] { (200f, 200f), (160f, 160f), (20f, 20f), (-20f, -20f) })
        {
            var a = angle * MathF.PI / 180f;
            kit.Bench(new Vector3(MathF.Sin(a) * 4.2f, 0, 3f + MathF.Cos(a) * 4.2f), yaw, world);
        }
        foreach (var x in new[] { -2.7f, 2.7f })
            kit.Lamp(new Vector3(x, 0, 6.8f), world);

        kit.Tree(new Vector3(-3.6f, 0, 9.5f), 3.8f, world, round: true);
        kit.Tree(new Vector3(4f, 0, 10.5f), 4.2f, world, round: false);
        kit.Tree(new Vector3(0.8f, 0, 15f), 4.6f, world, round: true);
        kit.Tree(new Vector3(-7f, 0, 14f), 4.5f, world, round: false);
        kit.Tree(new Vector3(7.5f, 0, 16f), 3.8f, world, round: true);
        kit.Bush(new Vector3(-1.9f, 0, -3.6f), 0.9f, world);
        kit.Bush(new Vector3(2.1f, 0, -3.9f), 0.8f, world);
        foreach (var (position, color) in new (Vector3, Color)[]
        {
            (new(-1.2f, 0, -3.9f), ScenePalette.Pink), (new(-2.6f, 0, -3.2f), ScenePalette.Cream),
            (new(1.4f, 0, -3.5f), ScenePalette.Lilac), (new(2.7f, 0, -3.3f), ScenePalette.Coral),
        })
            kit.Flower(position, color, world);

        var blocks = kit.Group("Blocks", new Vector3(2.3f, 0, 0.4f), world, yawDegrees: -25f).Transform;
        // Heights stack: the 0.6 block centred at 0.3 reaches 0.6, and adding half of the 0.5 ball
        // gives its centre, 0.85.
        kit.Shape("Block", kit.Block, ScenePalette.Sunny, new Vector3(0, 0.3f, 0), new Vector3(0.6f), blocks);
        kit.Shape("Ball", kit.Sphere, ScenePalette.Coral, new Vector3(0, 0.85f, 0), new Vector3(0.5f), blocks);

        foreach (var (position, size, color) in new (Vector3, Vector3, Color)[]
        {
            (new(-16, -1.5f, 36), new(30, 12, 16), ScenePalette.GrassDark),
            (new(14, -1.5f, 40), new(32, 10, 18), ScenePalette.Leaf),
        })
            kit.Hill(position, size, color, world);
        kit.Cloud(new Vector3(-5, 9, 26), 2f, world);
        kit.Cloud(new Vector3(4, 11, 32), 2.4f, world);
    }
}
