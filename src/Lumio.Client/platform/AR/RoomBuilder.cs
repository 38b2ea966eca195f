/*
 * Builds the scene objects for a RoomLayout in one pass: a root object, two lights, six shell
 * surfaces and one child per piece. Build creates a Kit that holds the layer, the root and the
 * shared meshes and materials, gives it to BuildShell, then calls it for each piece. BuildShell
 * passes shading functions to Kit.Surface, which runs them once per vertex and stores the result
 * in the mesh. The layout is read only during the call, so later changes would need a new room.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// Turns a <see cref="RoomLayout"/> into objects on the "AR" layer, which only the AR camera draws.
/// Floor, walls and ceiling carry baked shading in their vertex colours (darker into the corners,
/// warmer near the lamp) so the room reads with depth under the one window light.
/// </summary>
public static class RoomBuilder
{
    public const string ROOM_OBJECT_NAME = "Real Room";
    public const string LAYER_NAME = "AR";

    /// <summary>
    /// Upper limit in metres for the spacing of surface vertices. Shading exists only at vertices,
    /// so a much larger step would smear the 0.35 m falloff in CornerShade.
    /// </summary>
    private const float GRID_STEP = 0.25f;

    public static GameObject Build(RoomLayout layout, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(parent);
        var layer = Layers.NameToLayer(LAYER_NAME);
        var room = new GameObject(ROOM_OBJECT_NAME) { Layer = layer };
        room.Transform.SetParent(parent, false);
        var kit = new Kit(layer, room.Transform);

        AddLight("Window Light", layout.LightDirection, layout.LightColor, 0.62f, layer, room.Transform);
        // Light bounced off the walls and the ceiling, so the sides away from the window are not dull.
        var bounce = Vector3.Normalize(new Vector3(-layout.LightDirection.X, -0.45f, -layout.LightDirection.Z));
        // Only X and Z are reversed. Y stays negative, so this light also shines downward, but
        // from the opposite side.
        AddLight("Bounce Light", bounce, Color.Lerp(layout.LightColor, layout.WallColor, 0.5f), 0.28f, layer, room.Transform);

        BuildShell(layout, kit);
        foreach (var piece in layout.Pieces)
            kit.Piece(piece);
        return room;
    }

    private static void AddLight(string name, Vector3 direction, Color color, float intensity, int layer, Transform parent)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        // A look rotation needs a direction that is not parallel to its up vector. Both callers
        // meet this because LightDirection has a Z part that is never zero.
        go.Transform.LocalRotation = Transform.LookRotation(direction, Vector3.UnitY);
        var light = go.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
    }

    private static void BuildShell(RoomLayout layout, Kit kit)
    {
        Vector2 min = layout.FloorMin, max = layout.FloorMax;
        var top = layout.CeilingHeight;
        Func<Vector3, float> floorShade = p => CornerShade(layout, p);
        // Each origin is a corner, and each u, v pair is ordered so that u × v points into the
        // room. For the floor, -X × Z is +Y; swapping the two would make it face down.
        kit.Surface("Floor", new Vector3(max.X, 0, min.Y), -Vector3.UnitX, Vector3.UnitZ, max.X - min.X, max.Y - min.Y, layout.FloorColor, floorShade, layout);
        kit.Surface("Ceiling", new Vector3(min.X, top, min.Y), Vector3.UnitX, Vector3.UnitZ, max.X - min.X, max.Y - min.Y,
            Color.Lerp(layout.WallColor, Color.White, 0.55f), p => 0.8f * CornerShade(layout, p), layout, lit: false);
        Func<Vector3, float> wallShade = p => WallShade(layout, p);
        kit.Surface("Far Wall", new Vector3(max.X, 0, max.Y), -Vector3.UnitX, Vector3.UnitY, max.X - min.X, top, layout.WallColor, wallShade, layout);
        kit.Surface("Near Wall", new Vector3(min.X, 0, min.Y), Vector3.UnitX, Vector3.UnitY, max.X - min.X, top, layout.WallColor, wallShade, layout);
        // Left is the wall at max X, because X grows to the left when looking along +Z.
        kit.Surface("Left Wall", new Vector3(max.X, 0, min.Y), Vector3.UnitZ, Vector3.UnitY, max.Y - min.Y, top, layout.WallColor * 0.94f, wallShade, layout);
        kit.Surface("Right Wall", new Vector3(min.X, 0, max.Y), -Vector3.UnitZ, Vector3.UnitY, max.Y - min.Y, top, layout.WallColor * 0.94f, wallShade, layout);
    }

    // Light falls off into the corners where floor meets wall, as ambient light does in a real room.
    private static float CornerShade(RoomLayout layout, Vector3 p)
    {
        // Distance in the floor plane to the nearest wall; the layout's Vector2 holds Z in its Y.
        // The result below is 0.72 at a wall, about 0.90 at 0.35 m and almost 1 far from it.
        var toWall = MathF.Min(MathF.Min(p.X - layout.FloorMin.X, layout.FloorMax.X - p.X), MathF.Min(p.Z - layout.FloorMin.Y, layout.FloorMax.Y - p.Z));
        return 1f - (0.28f * MathF.Exp(-toWall / 0.35f));
    }

    private static float WallShade(RoomLayout layout, Vector3 p)
    {
        // Two falloffs darken the wall by height: the first bracket below is about 0.8 at the
        // floor, 0.88 at the ceiling and 0.99 halfway up a 2.5 m wall.
        var nearFloor = MathF.Exp(-p.Y / 0.35f);
        var nearCeiling = MathF.Exp(-(layout.CeilingHeight - p.Y) / 0.3f);
        var corner = CornerShade(layout, p with { Y = 0 });
        return (1f - (0.2f * nearFloor) - (0.12f * nearCeiling)) * (0.3f + (0.7f * corner));
    }

    /// <summary>Shares one mesh per shape and one material per colour within a room.</summary>
    private sealed class Kit(int layer, Transform parent)
    {
        private readonly Dictionary<(Color, bool), Material> mMaterials = [];
        /// <summary>
        /// These shared meshes have diameter 1 and height 1, so Piece can use a piece's Size
        /// directly as its scale.
        /// </summary>
        private readonly Mesh mCylinder = Mesh.CreateCylinder(0.5f, 1f, 28);
        private readonly Mesh mShade = Mesh.CreateCylinder(0.5f, 1f, 28, topRadius: 0.3f);
        private readonly Mesh mSphere = Mesh.CreateSphere(0.5f, 20, 12);
        private readonly Mesh mContactShadow = SoftDisc();

        public void Piece(RoomPiece piece)
        {
            var go = NewObject(piece.Name);
            go.Transform.LocalPosition = piece.Position;
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.YawDegrees * MathF.PI / 180f);
            var renderer = go.AddComponent<MeshRenderer>();
            if (piece.Shape == RoomShape.Box)
            {
                // A box gets its own mesh at full size, because scaling a shared one would stretch
                // the rounded edges when the sides differ.
                renderer.Mesh = Mesh.CreateBox(piece.Size, piece.Rounding, 3);
            }
            else
            {
                go.Transform.LocalScale = piece.Size;
                renderer.Mesh = piece.Shape switch
                {
                    RoomShape.Cylinder => mCylinder,
                    RoomShape.Shade => mShade,
                    RoomShape.Sphere => mSphere,
                    _ => mContactShadow,
                };
            }
            // Contact shadows bypass Paint, which never sets Transparent; the disc's fading vertex
            // alpha needs a blended material.
            renderer.Material = piece.Shape == RoomShape.ContactShadow
                ? new Material(piece.Color, "Contact Shadow") { Lit = false, Transparent = true }
                : Paint(piece.Color, piece.Glow);
        }

        /// <summary>A flat grid from <paramref name="origin"/> along u and v, facing u × v, shaded per vertex.</summary>
        public void Surface(string name, Vector3 origin, Vector3 u, Vector3 v, float uLength, float vLength, Color color,
            Func<Vector3, float> shade, RoomLayout layout, bool lit = true)
        {
            // Rounding up keeps cells no wider than GRID_STEP: 4.1 m gives 17 cells of about 0.24
            // m. The minimum of 1 keeps the divisions by us and vs valid for a zero length.
            int us = Math.Max(1, (int)MathF.Ceiling(uLength / GRID_STEP)), vs = Math.Max(1, (int)MathF.Ceiling(vLength / GRID_STEP));
            var normal = Vector3.Normalize(Vector3.Cross(u, v));
            var positions = new Vector3[(us + 1) * (vs + 1)];
            var colors = new Color[positions.Length];
            var normals = new Vector3[positions.Length];
            var indices = new List<uint>(us * vs * 6);
            for (var j = 0; j <= vs; j++)
            {
                for (var i = 0; i <= us; i++)
                {
                    var p = origin + (u * (uLength * i / us)) + (v * (vLength * j / vs));
                    var k = (j * (us + 1)) + i;
                    positions[k] = p;
                    normals[k] = normal;
                    colors[k] = Warm(layout, p, shade(p));
                }
            }
            for (uint j = 0; j < vs; j++)
            {
                for (uint i = 0; i < us; i++)
                {
                    // a and b lie on row j, c and d next to them on row j + 1; with us = 4 the
                    // first cell uses vertices 0, 1, 5 and 6. Both triangles run counter-clockwise
                    // seen from the u × v side, which matches the normals.
                    uint a = (j * (uint)(us + 1)) + i, b = a + 1, c = a + (uint)(us + 1), d = c + 1;
                    indices.AddRange([a, b, d, a, d, c]);
                }
            }
            var go = NewObject(name);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = new Mesh(name) { Positions = positions, Normals = normals, Colors = colors, Indices = [.. indices] };
            // The lights shine down, so an unlit ceiling with baked shading stands in for light bounced up to it.
            renderer.Material = Paint(color, glow: !lit);
        }

        // Near the lamp the shading turns warm and a little brighter.
        private static Color Warm(RoomLayout layout, Vector3 p, float shade)
        {
            // Gaussian falloff with a spread of 0.8 m: the blend towards LampGlow is 55% at the
            // lamp, about 33% at 0.8 m and below 1% at 2.4 m.
            var glow = MathF.Exp(-Vector3.DistanceSquared(p, layout.LampPosition) / (2 * 0.8f * 0.8f));
            var lit = Color.Lerp(new Color(shade, shade, shade), layout.LampGlow, glow * 0.55f);
            return lit with { A = 1f };
        }

        private GameObject NewObject(string name)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.SetParent(parent, false);
            return go;
        }

        /// <summary>
        /// Glow means unlit. The flag is part of the key, so one colour can exist both as a lit and
        /// as an unlit material.
        /// </summary>
        private Material Paint(Color color, bool glow)
        {
            if (!mMaterials.TryGetValue((color, glow), out var material))
            {
                material = new Material(color, glow ? "Room Glow" : "Room Paint") { Lit = !glow };
                mMaterials.Add((color, glow), material);
            }
            return material;
        }

        // Radius 0.5, opaque in the middle and fading to nothing at the rim.
        private static Mesh SoftDisc()
        {
            const int segments = 24;
            // Radius and alpha of each ring. The first ring's 24 vertices coincide at the centre,
            // so the inner band's quads collapse to triangles and one loop can build both bands.
            var rings = new[] { (0f, 1f), (0.3f, 0.85f), (0.5f, 0f) };
            var positions = new List<Vector3>();
            var colors = new List<Color>();
            foreach (var (radius, alpha) in rings)
            {
                for (var s = 0; s < segments; s++)
                {
                    var (sin, cos) = MathF.SinCos(MathF.Tau * s / segments);
                    // Z is negated so that rising s runs counter-clockwise seen from above, which
                    // makes the triangles below face +Y like the normals.
                    positions.Add(new Vector3(radius * cos, 0, -radius * sin));
                    colors.Add(new Color(1, 1, 1, alpha));
                }
            }
            var indices = new List<uint>();
            for (uint ring = 0; ring + 1 < rings.Length; ring++)
            {
                for (uint s = 0; s < segments; s++)
                {
                    uint a = (ring * segments) + s, b = (ring * segments) + ((s + 1) % segments), c = a + segments, d = b + segments;
                    indices.AddRange([a, c, d, a, d, b]);
                }
            }
            var mesh = new Mesh("Contact Shadow") { Positions = [.. positions], Colors = [.. colors], Indices = [.. indices] };
            mesh.Normals = [.. positions.Select(_ => Vector3.UnitY)];
            return mesh;
        }
    }
}
