/*
 * Adds the optional ears and tail of a look to the body mesh. Each part first gets its own bone
 * chain in the shared skeleton, then a lofted mesh weighted to those bones, then usually an entry
 * in the shared springs list. The chain must come before the mesh, because the skin weights are
 * computed from the new bones.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Body;

/// <summary>Animal ears on the head and a tail at the lower back, each on a spring chain.</summary>
internal sealed class AnimalParts(Look look, Proportions p, Skeleton rig, Palette pal, float quality, List<SpringChain> springs)
{
    /// <summary>
    /// Scales a ring or segment count by quality but never goes under min. For N(9, 3), quality 0.5
    /// gives 4.5, rounded to the even 4, and quality 0.2 gives 2, raised to 3.
    /// </summary>
    private int N(int baseCount, int min) => Math.Max(min, (int)MathF.Round(baseCount * quality));

    public void Build(MeshBuilder mesh)
    {
        if (look.Ears != EarStyle.None)
        {
            foreach (var side in new[] { 1, -1 })
                Ear(mesh, side);
        }
        if (look.Tail != TailStyle.None)
            Tail(mesh);
    }

    /// <summary>
    /// Side 1 is the left ear at positive X and -1 the right; all sizes are multiples of the head's
    /// half height b, so ears scale with the head.
    /// </summary>
    private void Ear(MeshBuilder mesh, int side)
    {
        var b = p.HeadHalfHeight;
        // Lean tilts the ear outwards and tip is the share of the width left at the end. A fox ear
        // is 0.7 b long and narrows to 6 percent of its width, while a bunny ear keeps half.
        var (theta, length, width, tip, lean) = look.Ears switch
        {
            EarStyle.Bunny => (0.16f, 1.25f, 0.2f, 0.5f, 0.12f),
            EarStyle.Bear => (0.25f, 0.42f, 0.3f, 0.8f, 0.45f),
            EarStyle.Fox => (0.22f, 0.7f, 0.3f, 0.06f, 0.35f),
            _ => (0.22f, 0.5f, 0.26f, 0.05f, 0.4f),
        };
        var root = p.Head.Along(HeadShape.Direction(theta * MathF.PI, side * 0.5f * MathF.PI)) + new Vector3(0, -0.04f * b, -0.02f * b);
        var up = Vector3.Normalize(new Vector3(side * lean, 1, -0.05f));
        var points = new[] { root, root + (up * length * b * 0.5f), root + (up * length * b) };
        var name = side > 0 ? "EarL" : "EarR";
        var bones = rig.AddChain(name, rig.Human("head"), points);
        var outer = pal.Hair;
        var w = width * b;
        var widthCurve = look.Ears == EarStyle.Bear
            ? new Curve((0, w * 0.7f), (0.5f, w), (1, w * 0.7f))
            : new Curve((0, w), (0.35f, w * 0.95f), (1, w * tip));
        Piece(mesh, bones, points, widthCurve, 0.28f * w, outer, Vector3.Zero);
        var innerCurve = look.Ears == EarStyle.Bear
            ? new Curve((0, w * 0.45f), (0.5f, w * 0.6f), (1, w * 0.45f))
            : new Curve((0, w * 0.55f), (0.35f, w * 0.55f), (1, w * tip * 0.5f));
        // The inner ear reuses the path and bones, so it moves with the outer one. Its shift of
        // 0.2 w plus depth of 0.12 w reaches 0.32 w, just ahead of the outer ear's 0.28 w, which
        // keeps it visible.
        Piece(mesh, bones, points, innerCurve, 0.12f * w, pal.InnerEar, new Vector3(0, 0, 0.2f * w));
        springs.Add(new SpringChain(name, bones, look.Ears == EarStyle.Bunny ? 1.6f : 3.5f, 0.05f, 0.6f, 0.4f * w, ["Head"]));
    }

    private void Piece(MeshBuilder mesh, Bone[] bones, Vector3[] points, Curve width, float depth, Material m, Vector3 shift)
    {
        var loft = new Loft
        {
            Path = [.. points.Select(x => x + shift)],
            Front = Vector3.UnitZ,
            Width = width,
            FrontDepth = Curve.Constant(depth),
            Rings = N(9, 3),
            Segments = N(10, 5),
            RoundStart = 0.1f,
            RoundEnd = 0.25f,
            Material = (_, _) => m,
        };
        // The parent bone joins the candidates so that vertices at the root can blend into the
        // head.
        var candidates = bones.Prepend(rig.Human("head")).ToArray();
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, candidates, 6));
    }

    private void Tail(MeshBuilder mesh)
    {
        var t = p.TorsoLength;
        var root = new Vector3(0, p.CrotchY + (0.2f * t), -p.TorsoDepth * 0.9f);
        Vector3[] points;
        Curve width;
        var tipColour = false;
        // Build has already ruled out None, so default covers the remaining styles with a long
        // thin tail that curls upwards.
        switch (look.Tail)
        {
            case TailStyle.Bear:
                points = [root, root + new Vector3(0, 0.02f * t, -0.12f * t)];
                width = Curve.Constant(0.13f * t);
                break;
            case TailStyle.Fox:
                points = [root, root + new Vector3(0, -0.05f * t, -0.25f * t), root + new Vector3(0, 0.05f * t, -0.55f * t), root + new Vector3(0, 0.3f * t, -0.75f * t), root + new Vector3(0, 0.55f * t, -0.8f * t)];
                width = new Curve((0, 0.05f * t), (0.45f, 0.2f * t), (0.8f, 0.17f * t), (1, 0.04f * t));
                tipColour = true;
                break;
            default:
                points = [root, root + new Vector3(0, -0.05f * t, -0.25f * t), root + new Vector3(0, 0.1f * t, -0.5f * t), root + new Vector3(0, 0.4f * t, -0.6f * t), root + new Vector3(0, 0.6f * t, -0.55f * t)];
                width = new Curve((0, 0.06f * t), (0.8f, 0.05f * t), (1, 0.045f * t));
                break;
        }
        // The mesh path and the bone chain share the same points, so the bones run along the
        // middle of the tail.
        var bones = rig.AddChain("Tail", rig.Human("hips"), points);
        var loft = new Loft
        {
            Path = points,
            Front = Vector3.UnitY,
            Width = width,
            Rings = N(look.Tail == TailStyle.Bear ? 6 : 16, 3),
            Segments = N(12, 5),
            RoundStart = 0.15f,
            RoundEnd = 0.2f,
            Material = (s, _) => (tipColour && s > 0.78f) || look.Tail == TailStyle.Bear ? pal.Accent : pal.Hair,
        };
        var candidates = bones.Prepend(rig.Human("hips")).ToArray();
        mesh.Add(loft.Build(), v => SkinWeight.ByDistance(v, candidates, 6));
        // A chain of fewer than two bones gets no spring.
        if (bones.Length >= 2)
            springs.Add(new SpringChain("Tail", bones, 1.5f, 0.15f, 0.5f, 0.05f * t, ["Body"]));
    }
}
