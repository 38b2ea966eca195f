/*
 * Checks the surfaces Loft builds from a few representative shapes: rounded, flat, curved and
 * tapering, and open at the start with a dished end. Each theory case carries only a name, which
 * the test looks up in Lofts, builds and examines through its triangle list. Winding is judged
 * from shared edges and, for closed shapes, from the sign of the enclosed volume.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;

namespace Lumio.AvatarGen.Tests;

public sealed class LoftTests
{
    private static readonly Material Paint = Material.Toon("Test", 0x808080);

    private static readonly Dictionary<string, Loft> Lofts = new()
    {
        ["rounded both ends"] = new Loft { Path = [Vector3.Zero, new Vector3(0, 1, 0)], Width = Curve.Constant(0.2f), RoundStart = 0.2f, RoundEnd = 0.3f, Material = (_, _) => Paint },
        ["flat ends"] = new Loft { Path = [Vector3.Zero, new Vector3(1, 0, 0)], Width = Curve.Constant(0.1f), Material = (_, _) => Paint },
        ["curved, front along the path's side"] = new Loft { Path = [Vector3.Zero, new Vector3(0, -0.5f, -0.5f), new Vector3(0, -1, -0.4f)], Front = Vector3.UnitX, Width = new Curve((0, 0.1f), (1, 0.02f)), RoundStart = 0.1f, RoundEnd = 0.2f, Material = (_, _) => Paint },
        ["dished end"] = new Loft { Path = [Vector3.Zero, new Vector3(0, -1, 0)], Width = new Curve((0, 0.2f), (1, 0.5f)), CapStart = false, EndPoleLift = 0.4f, Material = (_, _) => Paint },
    };

    public static TheoryData<string> Shapes() => [.. Lofts.Keys];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Surfaces_are_consistently_wound_and_face_outwards(string name)
    {
        var loft = Lofts[name];
        var part = loft.Build();
        // Neighbours wound alike cross their shared edge in opposite directions: triangles (0,1,2)
        // and (2,1,3) give (1,2) and (2,1). A repeated directed edge therefore means a flipped or
        // doubled triangle.
        var directed = new HashSet<(int, int)>();
        foreach (var (a, b, c, _) in part.Triangles)
        {
            foreach (var edge in new[] { (a, b), (b, c), (c, a) })
                Assert.True(directed.Add(edge), $"{name}: edge {edge} used twice in the same direction");
        }
        // Without a start cap the rim's edges have no reverse and no volume is enclosed, so only
        // the check above applies.
        if (!loft.CapStart)
            return;
        // A closed surface: every edge is matched by its reverse, and the enclosed volume is positive.
        Assert.All(directed, e => Assert.Contains((e.Item2, e.Item1), directed));
        // Sums the signed volumes of the tetrahedra from the origin to each triangle; inward
        // winding would make the total negative.
        var volume = part.Triangles.Sum(t => Vector3.Dot(part.Positions[t.A], Vector3.Cross(part.Positions[t.B], part.Positions[t.C])) / 6);
        Assert.True(volume > 0, $"{name}: volume {volume}");
    }
}
