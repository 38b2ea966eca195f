/*
 * Turns simple meshes into named objects for a scene's backdrop. Group makes an empty, placed
 * node, Shape adds a mesh and a colour to one, and props such as Tree and Bench compose Shapes
 * under their own Group, so that each moves as a whole. Offsets inside a prop are relative to that
 * group, with y = 0 as the ground for standing props. Meshes and painted materials belong to the
 * kit instance, so sharing works only within one kit; atmosphere, camera, sun and gingham are
 * static and need none.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Client.Scenes;

/// <summary>Builds backdrop pieces; shares one mesh per shape and one material per colour.</summary>
internal sealed class SceneKit
{
    private readonly Dictionary<Color, Material> _materials = [];

    public Mesh Cube { get; } = Mesh.CreateCube();
    public Mesh Block { get; } = Mesh.CreateBox(Vector3.One, 0.18f, 3);
    /// <summary>
    /// Radius 0.5 makes the sphere one unit across, as are the cylinder and cone, so the scale
    /// given to Shape is the finished size: 0.8 gives a ball 0.8 wide.
    /// </summary>
    public Mesh Sphere { get; } = Mesh.CreateSphere(0.5f, 24, 14);
    public Mesh Cylinder { get; } = Mesh.CreateCylinder(0.5f, 1f, 36);
    public Mesh Cone { get; } = Mesh.CreateCylinder(0.5f, 1f, 32, topRadius: 0f);
    public Mesh Capsule { get; } = Mesh.CreateCapsule(0.5f, 2f, 24);
    public Mesh Torus { get; } = Mesh.CreateTorus(0.5f, 0.2f, 32, 14);
    public Mesh Ring { get; } = Mesh.CreateTorus(0.5f, 0.06f, 48, 12);
    public Mesh Plane { get; } = Mesh.CreatePlane();

    /// <summary>Two-colour gingham, as on a picnic blanket; <paramref name="checks"/> squares a side.</summary>
    public static Texture2D Gingham(Color a, Color b, int checks, int pixelsPerCheck = 16)
    {
        var size = checks * pixelsPerCheck;
        var pixels = new byte[size * size * 4];
        var blend = Color.Lerp(a, b, 0.5f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Even bands in both directions give a, in one direction the blend, in neither b.
                // With 16 pixels per check, x = 20, y = 3 is in column band 1 and row band 0,
                // hence the blend.
                bool row = y / pixelsPerCheck % 2 == 0, column = x / pixelsPerCheck % 2 == 0;
                var (r, g, bl, al) = (row && column ? a : row || column ? blend : b).ToBytes();
                var i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, bl, al);
            }
        }
        return new Texture2D(size, size, pixels) { Name = "Gingham" };
    }

    /// <summary>
    /// The returned material is shared by everything this kit painted in that colour, so changing
    /// it changes them all. For a special look, assign a new material to the renderer.
    /// </summary>
    public Material Paint(Color color)
    {
        if (!_materials.TryGetValue(color, out var material))
        {
            material = new Material(color, $"Paint {color.ToHex()}");
            _materials.Add(color, material);
        }
        return material;
    }

    /// <summary>Sky, ambient light and distance haze for an outdoor backdrop.</summary>
    public static void SetUpAtmosphere(float fogStart, float fogEnd)
    {
        RenderSettings.SkyTopColor = ScenePalette.SkyTop;
        RenderSettings.SkyHorizonColor = ScenePalette.SkyHorizon;
        RenderSettings.SkyBottomColor = ScenePalette.SkyBottom;
        RenderSettings.AmbientColor = ScenePalette.Ambient;
        // Fog takes the horizon's colour so that distant shapes fade into the sky. These settings
        // are global, not per scene, so a scene that needs others must set them itself.
        RenderSettings.FogColor = ScenePalette.SkyHorizon;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
    }

    public static GameObject MainCamera(Vector3 position, Vector3 target, float fieldOfView)
    {
        var go = new GameObject("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = fieldOfView;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.CullingMask = ~Layers.Mask("UI", UI.PreviewStage.LAYER_NAME);
        go.Transform.Position = position;
        // Position comes first because the viewing direction is worked out from where the camera
        // stands.
        go.Transform.LookAt(target);
        return go;
    }

    public static GameObject Sun(Vector3 direction, float intensity)
    {
        var go = new GameObject("Sun");
        var light = go.AddComponent<Light>();
        light.Color = ScenePalette.Sun;
        light.Intensity = intensity;
        // The direction is an offset, not a point in the world, so it is added to the light's own
        // position to get a target.
        go.Transform.LookAt(go.Transform.Position + direction);
        return go;
    }

    public GameObject Group(string name, Vector3 position, Transform? parent = null, float yawDegrees = 0f)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        // Set after parenting, so position and yaw are relative to the parent; without one they
        // are world values.
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return go;
    }

    public GameObject Shape(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, Transform? parent = null,
        Quaternion? rotation = null)
    {
        var go = Group(name, position, parent);
        go.Transform.LocalScale = scale;
        // A given rotation replaces the identity that Group set; null keeps it.
        if (rotation is { } r)
            go.Transform.LocalRotation = r;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = Paint(color);
        return go;
    }

    /// <summary>
    /// Parts scale with height, except the trunk's fixed 0.22 width. The trunk ends at 0.44 of the
    /// height, inside the foliage, which starts at 0.31 (round) or 0.325 (cones), so no gap shows.
    /// The tops reach about 0.99 and 1.025 of the height.
    /// </summary>
    public GameObject Tree(Vector3 position, float height, Transform parent, bool round)
    {
        var tree = Group("Tree", position, parent);
        Shape("Trunk", Cylinder, ScenePalette.Trunk, new Vector3(0, height * 0.22f, 0), new Vector3(0.22f, height * 0.44f, 0.22f),
            tree.Transform);
        if (round)
        {
            Shape("Crown", Sphere, ScenePalette.Leaf, new Vector3(0, height * 0.62f, 0), new Vector3(height * 0.62f), tree.Transform);
            Shape("Tuft", Sphere, ScenePalette.LeafLight, new Vector3(height * 0.14f, height * 0.82f, -height * 0.08f),
                new Vector3(height * 0.34f), tree.Transform);
        }
        else
        {
            Shape("Lower", Cone, ScenePalette.Leaf, new Vector3(0, height * 0.55f, 0), new Vector3(height * 0.55f, height * 0.45f, height * 0.55f),
                tree.Transform);
            Shape("Upper", Cone, ScenePalette.LeafLight, new Vector3(0, height * 0.85f, 0), new Vector3(height * 0.4f, height * 0.35f, height * 0.4f),
                tree.Transform);
        }
        return tree;
    }

    /// <summary>
    /// The large ball reaches 0.05 of the size below ground, so the bush looks rooted.
    /// </summary>
    public GameObject Bush(Vector3 position, float size, Transform parent)
    {
        var bush = Group("Bush", position, parent);
        Shape("Ball", Sphere, ScenePalette.Leaf, new Vector3(0, size * 0.35f, 0), new Vector3(size, size * 0.8f, size), bush.Transform);
        Shape("Ball", Sphere, ScenePalette.LeafLight, new Vector3(size * 0.35f, size * 0.3f, -size * 0.1f), new Vector3(size * 0.6f),
            bush.Transform);
        return bush;
    }

    /// <summary>
    /// The position is the ball's centre, not the string's end: the string hangs to -0.9 - 0.55 =
    /// -1.45, so keep y above that to clear the ground.
    /// </summary>
    public GameObject Balloon(Vector3 position, Color color, Transform parent)
    {
        var balloon = Group("Balloon", position, parent);
        Shape("Ball", Sphere, color, Vector3.Zero, new Vector3(0.5f, 0.6f, 0.5f), balloon.Transform);
        Shape("Knot", Cone, color, new Vector3(0, -0.33f, 0), new Vector3(0.1f, 0.08f, 0.1f), balloon.Transform);
        Shape("String", Cylinder, ScenePalette.Cream, new Vector3(0, -0.9f, 0), new Vector3(0.02f, 1.1f, 0.02f), balloon.Transform);
        return balloon;
    }

    /// <summary>
    /// Size is the middle puff's height; the side puffs widen the whole to about 2.05 times that.
    /// </summary>
    public GameObject Cloud(Vector3 position, float size, Transform parent)
    {
        var cloud = Group("Cloud", position, parent);
        Shape("Puff", Sphere, ScenePalette.Cream, Vector3.Zero, new Vector3(size * 1.6f, size, size), cloud.Transform);
        Shape("Puff", Sphere, ScenePalette.Cream, new Vector3(size * 0.55f, size * 0.3f, 0), new Vector3(size), cloud.Transform);
        Shape("Puff", Sphere, ScenePalette.Cream, new Vector3(-size * 0.6f, size * 0.15f, 0), new Vector3(size * 0.8f), cloud.Transform);
        return cloud;
    }

    public GameObject Hill(Vector3 position, Vector3 size, Color color, Transform parent) =>
        Shape("Hill", Sphere, color, position, size, parent);

    public GameObject Flower(Vector3 position, Color petals, Transform parent)
    {
        var flower = Group("Flower", position, parent);
        // Enlarges all parts together, so the offsets below are before scaling: the petals' 0.3
        // ends up at 0.51.
        flower.Transform.LocalScale = new Vector3(1.7f);
        Shape("Stem", Cylinder, ScenePalette.Leaf, new Vector3(0, 0.14f, 0), new Vector3(0.035f, 0.28f, 0.035f), flower.Transform);
        Shape("Petals", Sphere, petals, new Vector3(0, 0.3f, 0), new Vector3(0.24f, 0.1f, 0.24f), flower.Transform);
        Shape("Heart", Sphere, ScenePalette.Sunny, new Vector3(0, 0.35f, 0), new Vector3(0.1f), flower.Transform);
        return flower;
    }

    /// <summary>Flat round stones from <paramref name="from"/> to <paramref name="to"/>, gently winding.</summary>
    public void SteppingStones(Vector3 from, Vector3 to, int count, Transform parent)
    {
        for (var i = 0; i < count; i++)
        {
            // A single stone would otherwise divide 0 by 0 and get a NaN position; a count of zero
            // skips the loop.
            var t = count == 1 ? 0f : (float)i / (count - 1);
            // The sine runs through 270 degrees, so the first stone lies on the start, the path
            // swings to +X, and the last lands 0.35 towards -X from the end point.
            var sway = MathF.Sin(t * MathF.PI * 1.5f) * 0.35f;
            var size = 0.55f + 0.1f * MathF.Cos(i * 2.1f);
            Shape("Stone", Cylinder, ScenePalette.Path, Vector3.Lerp(from, to, t) + new Vector3(sway, 0.01f, 0),
                new Vector3(size, 0.06f, size * 0.8f), parent);
        }
    }

    public GameObject Lamp(Vector3 position, Transform parent)
    {
        var lamp = Group("Lamp", position, parent);
        Shape("Post", Cylinder, ScenePalette.Lilac, new Vector3(0, 0.8f, 0), new Vector3(0.1f, 1.6f, 0.1f), lamp.Transform);
        Shape("Base", Cylinder, ScenePalette.Lilac, new Vector3(0, 0.06f, 0), new Vector3(0.3f, 0.12f, 0.3f), lamp.Transform);
        var globe = Shape("Globe", Sphere, ScenePalette.Cream, new Vector3(0, 1.75f, 0), new Vector3(0.36f), lamp.Transform);
        // A separate unlit material keeps the globe evenly bright, while the kit's shared cream
        // stays lit for other shapes.
        globe.GetComponent<MeshRenderer>()!.Material = new Material(ScenePalette.Cream, "Glow") { Lit = false };
        return lamp;
    }

    /// <summary>
    /// At yaw 0 the back is on the +Z side, so a sitter faces -Z. The legs end at 0.36, just inside
    /// the seat's underside at 0.35.
    /// </summary>
    public GameObject Bench(Vector3 position, float yawDegrees, Transform parent)
    {
        var bench = Group("Bench", position, parent, yawDegrees);
        Shape("Seat", Block, ScenePalette.Coral, new Vector3(0, 0.42f, 0), new Vector3(1.4f, 0.14f, 0.45f), bench.Transform);
        Shape("Back", Block, ScenePalette.Coral, new Vector3(0, 0.75f, 0.2f), new Vector3(1.4f, 0.4f, 0.1f), bench.Transform);
        foreach (var x in new[] { -0.55f, 0.55f })
            Shape("Leg", Block, ScenePalette.Cream, new Vector3(x, 0.18f, 0), new Vector3(0.12f, 0.36f, 0.4f), bench.Transform);
        return bench;
    }
}
