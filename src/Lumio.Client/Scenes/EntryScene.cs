/*
 * Builds an outdoor backdrop in one pass: atmosphere, camera and sun first, then the scenery under
 * a single Backdrop group. One SceneKit makes the pieces, so shapes of equal colour share a
 * material. Ground level is y = 0, the top of the grass, and the camera looks towards +Z, so a
 * smaller z is nearer the viewer. Coordinates under Backdrop equal world coordinates because that
 * group sits at the origin, unrotated and unscaled.
 */
using System.Numerics;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;

namespace Lumio.Client.Scenes;

/// <summary>The backdrop behind the update and sign-in screens: a small grassy island at sunset-ish light.</summary>
public static class EntryScene
{
    public const string Name = "Entry";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var kit = new SceneKit();
        SceneKit.SetUpAtmosphere(fogStart: 14f, fogEnd: 60f);
        SceneKit.MainCamera(new Vector3(0, 2.6f, -8f), new Vector3(0, 1.1f, 0), fieldOfView: 52f);
        SceneKit.Sun(new Vector3(0.45f, -0.75f, 0.5f), intensity: 0.6f);

        var world = kit.Group("Backdrop", Vector3.Zero).Transform;
        kit.Shape("Sea", kit.Plane, ScenePalette.Water, new Vector3(0, -0.45f, 0), new Vector3(400, 1, 400), world);
        kit.Shape("Beach", kit.Cylinder, ScenePalette.Sand, new Vector3(0, -0.35f, 1f), new Vector3(13.5f, 0.4f, 13.5f), world);
        // Centre -0.2 with height 0.4 puts the grass top at y = 0, where the props stand. The sand
        // tops out at -0.15 and the sea lies at -0.45, so both show as lower steps around it.
        kit.Shape("Island", kit.Cylinder, ScenePalette.Grass, new Vector3(0, -0.2f, 1f), new Vector3(12f, 0.4f, 12f), world);

        // The y given is the hill's centre, so its lower part is sunk below the sea: the first
        // hill peaks at -1 + 11 / 2 = 4.5.
        foreach (var (position, size, color) in new (Vector3, Vector3, Color)[]
        {
            (new(-14, -1, 30), new(26, 11, 14), ScenePalette.GrassDark),
            (new(12, -1.5f, 34), new(30, 9, 16), ScenePalette.Leaf),
            (new(0, -2, 46), new(40, 12, 18), ScenePalette.GrassDark),
        })
            kit.Hill(position, size, color, world);

        kit.Tree(new Vector3(-2.6f, 0, 1.5f), 2.8f, world, round: true);
        kit.Tree(new Vector3(2.9f, 0, 3.2f), 3.4f, world, round: false);
        kit.Tree(new Vector3(-4.2f, 0, 6f), 3.8f, world, round: false);
        kit.Tree(new Vector3(4.5f, 0, 7.5f), 3f, world, round: true);
        kit.Bush(new Vector3(1.8f, 0, -0.6f), 0.8f, world);
        kit.Bush(new Vector3(-1.4f, 0, 4.5f), 1f, world);

        // Toy blocks stacked in the middle, where the eye lands first.
        var blocks = kit.Group("Blocks", new Vector3(-0.3f, 0, 1.6f), world, yawDegrees: 20f).Transform;
        // Heights are stacked by hand: this block tops out at 0.4 + 0.4 = 0.8, the teal one starts
        // at 1.12 - 0.325 = 0.795, and the ball's underside at 1.72 - 0.275 = 1.445 meets the teal
        // top. Resizing one means moving what rests on it.
        kit.Shape("Block", kit.Block, ScenePalette.Coral, new Vector3(0, 0.4f, 0), new Vector3(0.8f), blocks);
        kit.Shape("Block", kit.Block, ScenePalette.Sunny, new Vector3(0.85f, 0.35f, 0.1f), new Vector3(0.7f), blocks);
        kit.Shape("Block", kit.Block, ScenePalette.Teal, new Vector3(0.4f, 1.12f, 0.05f), new Vector3(0.65f), blocks,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        kit.Shape("Ball", kit.Sphere, ScenePalette.Lilac, new Vector3(0.42f, 1.72f, 0.05f), new Vector3(0.55f), blocks);

        kit.Shape("Ring", kit.Torus, ScenePalette.Pink, new Vector3(1.2f, 0.2f, 0.2f), new Vector3(1.1f, 1.1f, 1.1f), world);
        kit.Shape("Cone", kit.Cone, ScenePalette.Sunny, new Vector3(-1.3f, 0.35f, -0.4f), new Vector3(0.6f, 0.7f, 0.6f), world);

        var blanket = kit.Shape("Blanket", kit.Block, Color.White, new Vector3(1.35f, 0.03f, -1.2f), new Vector3(1.6f, 0.06f, 1.2f), world,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f));
        // Replaces the renderer's material instead of editing it: the one Shape assigned is the
        // kit's shared white, and a texture set there would appear on every shape painted white.
        blanket.GetComponent<MeshRenderer>()!.Material = new Material("Blanket")
        {
            Texture = SceneKit.Gingham(ScenePalette.Coral, ScenePalette.Cream, checks: 8),
        };
        kit.SteppingStones(new Vector3(0.3f, 0, -4.6f), new Vector3(-0.2f, 0, 0.4f), 6, world);
        foreach (var (position, color) in new (Vector3, Color)[]
        {
            (new(-1.3f, 0, -3.2f), ScenePalette.Pink), (new(-1.7f, 0, -2.5f), ScenePalette.Cream),
            (new(-0.9f, 0, -2.1f), ScenePalette.Lilac), (new(1.4f, 0, -3.6f), ScenePalette.Coral),
            (new(1.8f, 0, -2.8f), ScenePalette.Pink), (new(1.1f, 0, -2.4f), ScenePalette.Cream),
        })
            kit.Flower(position, color, world);

        kit.Balloon(new Vector3(1.9f, 3.9f, 2.4f), ScenePalette.Coral, world);
        kit.Balloon(new Vector3(2.45f, 4.3f, 2.9f), ScenePalette.Lilac, world);
        kit.Balloon(new Vector3(-2.1f, 4.6f, 3.6f), ScenePalette.Sunny, world);
        kit.Balloon(new Vector3(-1.5f, 5.3f, 4.4f), ScenePalette.Teal, world);

        kit.Cloud(new Vector3(-4, 7.5f, 18), 1.6f, world);
        kit.Cloud(new Vector3(5, 9, 24), 2.2f, world);
        kit.Cloud(new Vector3(-1, 11, 30), 1.8f, world);
    }
}
