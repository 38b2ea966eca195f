using System.Numerics;

namespace Lumio.AvatarGen.Geometry;

/// <summary>Vertices and material-tagged triangles of one surface, before skinning.</summary>
internal sealed class Part
{
    public List<Vector3> Positions { get; } = [];

    public List<(int A, int B, int C, Material M)> Triangles { get; } = [];

    /// <summary>Normals given by the shape itself (analytic); null to derive them from the triangles.</summary>
    public Vector3[]? Normals { get; set; }

    public int Add(Vector3 p)
    {
        Positions.Add(p);
        return Positions.Count - 1;
    }

    public void Quad(int a, int b, int c, int d, Material m)
    {
        Triangles.Add((a, b, c, m));
        Triangles.Add((a, c, d, m));
    }

    /// <summary>Turns every triangle around when most of them face towards <paramref name="inside"/>(point).</summary>
    public void FaceOutwards(Func<Vector3, Vector3> inside)
    {
        var score = 0f;
        foreach (var (a, b, c, _) in Triangles)
        {
            var centroid = (Positions[a] + Positions[b] + Positions[c]) / 3f;
            var f = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            score += MathF.Sign(Vector3.Dot(f, centroid - inside(centroid)));
        }
        if (score >= 0)
            return;
        for (var i = 0; i < Triangles.Count; i++)
        {
            var (a, b, c, m) = Triangles[i];
            Triangles[i] = (a, c, b, m);
        }
    }
}
