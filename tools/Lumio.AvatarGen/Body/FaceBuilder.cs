/*
 * Lays the flat features of a face onto the head as small grids that follow its surface. Build
 * pairs each feature with a shape function, a material and a bone weight. Patch samples that
 * function over a square grid, once for the neutral expression and once per entry of
 * Expression.Targets, and stores the differences as morph deltas. The shape functions work in
 * face-plane X and Y; OnFace projects their result onto the head and lifts it slightly.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Body;

/// <summary>
/// Eyes with highlights, brows, mouth, tongue and blush as thin patches lying on the head surface.
/// Every patch is a function of the expression, so each morph target is the patch re-evaluated.
/// </summary>
internal sealed class FaceBuilder(Proportions p, Skeleton rig, Palette pal, float quality)
{
    /// <summary>
    /// xr and yr run from -1 to 1 across the patch. The result must depend only on the arguments
    /// and fixed measures, because Patch subtracts one evaluation from another vertex by vertex.
    /// </summary>
    private delegate Vector2 Shape(float xr, float yr, Expression e);

    public void Build(MeshBuilder mesh)
    {
        // Quality 1 gives 7 cells a side, so 64 vertices; the floor of 2 keeps a middle row and
        // column at low quality.
        var grid = Math.Max(2, (int)MathF.Round(7 * quality));
        var a = p.HeadHalfWidth;
        var head = SkinWeight.Single(rig.Human("head"));
        foreach (var side in new[] { 1, -1 })
        {
            // Overlapping layers need different lifts or they would fight for the same depth: rim
            // 0.0006, eye 0.0012, highlights 0.0026.
            var eyeBone = SkinWeight.Single(rig.Human(side > 0 ? "leftEye" : "rightEye"));
            // The white rim shrinks under the dark eye as the eye closes, so a closed eye is one dark line.
            Patch(mesh, grid, 0.0006f, pal.EyeWhite, eyeBone, (x, y, e) => Eye(side, Disc(x, y) * (1 + (0.2f * Sparkle(side, e))), e));
            Patch(mesh, grid, 0.0012f, pal.Eye, eyeBone, (x, y, e) => Eye(side, Disc(x, y), e));
            // The offset is not multiplied by side, so the highlight sits towards -X in both eyes
            // instead of being mirrored.
            Patch(mesh, Math.Max(2, grid - 3), 0.0026f, pal.EyeLight, eyeBone, (x, y, e) => Eye(side, new Vector2(-0.3f, 0.38f) + (Disc(x, y) * 0.3f * Sparkle(side, e)), e));
            if (quality > 0.5f)
                Patch(mesh, 2, 0.0026f, pal.EyeLight, eyeBone, (x, y, e) => Eye(side, new Vector2(0.3f, -0.4f) + (Disc(x, y) * 0.13f * Sparkle(side, e)), e));
            Patch(mesh, Math.Max(2, grid - 2), 0.0018f, pal.Brow, head, (x, y, e) => Brow(side, x, y, e));
            if (quality > 0.3f)
                Patch(mesh, Math.Max(2, grid - 3), 0.0008f, pal.Blush, head, (x, y, _) => new Vector2(side * 0.6f * a, p.HeadCentre.Y - (0.36f * p.HeadHalfHeight)) + (Disc(x, y) * new Vector2(0.13f * a, 0.075f * a)));
        }
        Patch(mesh, grid, 0.0012f, pal.Mouth, head, (x, y, e) => Mouth(Disc(x, y), e));
        Patch(mesh, Math.Max(2, grid - 2), 0.0022f, pal.Tongue, head, (x, y, e) => Tongue(Disc(x, y), e));
    }

    /// <summary>A square spread onto the unit disc.</summary>
    private static Vector2 Disc(float x, float y) => new(x * MathF.Sqrt(1 - (y * y / 2)), y * MathF.Sqrt(1 - (x * x / 2)));

    private static float Open(int side, Expression e) => side > 0 ? e.OpenLeft : e.OpenRight;

    /// <summary>
    /// Gives 1 for a fully open, unsmiling eye and 0 once the opening is 0.25 or less, or Happy
    /// reaches 1. An opening of 0.5 gives 0.33.
    /// </summary>
    private static float Sparkle(int side, Expression e) => MathF.Max(0, Open(side, e) - 0.25f) / 0.75f * (1 - e.Happy);

    /// <summary>Eye space (unit disc) to face space: closing squeezes to a line, happy bends it into an arch.</summary>
    private Vector2 Eye(int side, Vector2 d, Expression e)
    {
        var rx = 0.14f * p.HeadHalfWidth * e.EyeScale;
        var ry = 0.2f * p.HeadHalfWidth * e.EyeScale;
        var y = d.Y;
        // The arch stands at 0.3 in the middle (d.X = 0) and -0.3 at both corners, and keeps a
        // fifth of the disc's height as its thickness.
        var arch = (0.2f * d.Y) + (0.6f * (1 - (d.X * d.X))) - 0.3f;
        y += (arch - y) * e.Happy;
        var open = Math.Clamp(Open(side, e), 0, 1.2f);
        // Fully closed, the disc's -1 to 1 becomes -0.42 to -0.18: a thin band below the eye's
        // middle. At an opening of 1 the height is unchanged.
        y = (y * (open + ((1 - open) * 0.12f))) - ((1 - MathF.Min(open, 1)) * 0.3f);
        // Tilt lowers the inner corner (angry) or the outer one (sad), in the upper half.
        y -= e.EyeTilt * 0.35f * (-side * d.X) * MathF.Max(0, d.Y);
        var centre = new Vector2(side * p.EyeX, p.EyeY);
        return centre + new Vector2(d.X * rx, y * ry);
    }

    private Vector2 Brow(int side, float x, float y, Expression e)
    {
        var a = p.HeadHalfWidth;
        var len = 0.13f * a;
        var inner = -x;
        // Multiplying x by side makes x = -1 the end nearest the nose on both faces of the mirror,
        // so inner is 1 there and a positive BrowTilt raises that end.
        var px = (side * p.EyeX) + (side * x * len) + (side * 0.02f * a);
        var py = p.EyeY + (0.34f * a) + (e.BrowRaise * 0.05f * a) + (0.22f * len * (1 - (x * x))) + (e.BrowTilt * inner * 0.35f * len);
        var thick = 0.028f * a * (1 - (0.4f * (x + 1) / 2));
        return new Vector2(px, py + (y * thick));
    }

    private Vector2 Mouth(Vector2 d, Expression e)
    {
        var a = p.HeadHalfWidth;
        var hw = 0.15f * a * e.MouthWidth;
        var my = p.HeadCentre.Y - (0.5f * p.HeadHalfHeight);
        var line = e.MouthCurve * 0.6f * hw * d.X * d.X;
        var h = (0.018f * a) + (e.MouthOpen * 0.17f * a);
        // The upper half gets 0.3 of the opening, so the mouth opens mostly downwards. The fixed
        // part of h leaves a thin line when MouthOpen is 0.
        var y = d.Y > 0 ? d.Y * h * 0.3f : d.Y * h;
        return new Vector2(d.X * hw, my + line + y);
    }

    private Vector2 Tongue(Vector2 d, Expression e)
    {
        var a = p.HeadHalfWidth;
        // Full width is reached at a MouthOpen of one third. At 0 both width and height vanish, so
        // the patch collapses to a point while its vertex count stays the same.
        var hw = 0.15f * a * e.MouthWidth * 0.55f * MathF.Min(1, e.MouthOpen * 3);
        var my = p.HeadCentre.Y - (0.5f * p.HeadHalfHeight);
        var h = e.MouthOpen * 0.17f * a;
        return new Vector2(d.X * hw, my + (e.MouthCurve * 0.05f * a) - (h * 0.62f) + (d.Y * h * 0.3f));
    }

    private void Patch(MeshBuilder mesh, int n, float lift, Material m, SkinWeight weight, Shape shape)
    {
        var part = new Part();
        var neutral = new Vector3[(n + 1) * (n + 1)];
        var normals = new Vector3[neutral.Length];
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                var k = part.Add(OnFace(shape(Coord(i, n), Coord(j, n), Expression.Neutral), lift));
                neutral[k] = part.Positions[k];
                // Shading uses the head's normal, not the patch's own, so a feature is lit like
                // the skin around it.
                normals[k] = p.Head.Normal(neutral[k]);
            }
        }
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = (j * (n + 1)) + i;
                part.Quad(a, a + 1, a + n + 2, a + n + 1, m);
            }
        }
        part.Normals = normals;
        part.FaceOutwards(_ => p.HeadCentre);
        // Uses the same grid order as the neutral pass, where vertex k is j * (n + 1) + i.
        // Changing one loop without the other would pair up the wrong vertices.
        var deltas = Expression.Targets.Select(target =>
        {
            var d = new Vector3[neutral.Length];
            for (var j = 0; j <= n; j++)
            {
                for (var i = 0; i <= n; i++)
                {
                    var k = (j * (n + 1)) + i;
                    d[k] = OnFace(shape(Coord(i, n), Coord(j, n), target.Face), lift) - neutral[k];
                }
            }
            return d;
        }).ToList();
        mesh.Add(part, _ => weight, deltas);
    }

    private static float Coord(int i, int n) => (2f * i / n) - 1;

    private Vector3 OnFace(Vector2 xy, float lift)
    {
        var s = p.Head.Front(xy.X, xy.Y);
        // Lift is in metres for a head 0.13 half-width and scales with larger or smaller heads.
        return s + (p.Head.Normal(s) * lift * p.HeadHalfWidth / 0.13f);
    }
}
