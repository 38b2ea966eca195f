/*
 * Tests cutting a mesh into parts small enough for 16-bit indices. A mesh within the limit comes
 * back as one part; a larger one is cut into several, whose triangles are looked up again as
 * positions and compared with the source. Missing normals are filled in on the part only.
 */
using System.Numerics;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class MeshPartTests
{
    /// <summary>
    /// Replaces indices by corner positions, so parts that number their vertices afresh can be
    /// compared with the whole mesh. The index count must be a multiple of three.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Vector3[] positions, IEnumerable<int> indices)
    {
        var list = indices.ToArray();
        for (var i = 0; i < list.Length; i += 3)
            yield return (positions[list[i]], positions[list[i + 1]], positions[list[i + 2]]);
    }

    [Fact]
    public void A_mesh_that_fits_stays_whole_and_shares_its_arrays()
    {
        var mesh = Mesh.CreateSphere();

        var part = Assert.Single(MeshPart.Split(mesh));

        // The very same array, so a mesh that fits costs no copy of its vertices; only the indices
        // are converted.
        Assert.Same(mesh.Positions, part.Positions);
        Assert.Equal(mesh.Indices.Select(i => (ushort)i), part.Indices);
    }

    /// <summary>
    /// Three is the smallest limit that can hold a triangle.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(64)]
    public void A_big_mesh_splits_into_parts_within_the_limit_keeping_every_triangle(int limit)
    {
        var mesh = Mesh.CreateTorus(1f, 0.3f, 12, 8);
        // The colour repeats the position, so a vertex whose attributes were mixed up is noticed
        // below.
        mesh.Colors = [.. mesh.Positions.Select(p => new Color(p.X, p.Y, p.Z))];

        var parts = MeshPart.Split(mesh, limit);

        Assert.True(parts.Count > 1);
        Assert.All(parts, p =>
        {
            Assert.InRange(p.Positions.Length, 1, limit);
            Assert.Equal(p.Positions.Length, p.Normals.Length);
            Assert.Equal(p.Positions.Length, p.Colors.Length);
            Assert.All(p.Indices, i => Assert.InRange(i, 0, p.Positions.Length - 1));
            // Attributes travel with their vertex.
            for (var v = 0; v < p.Positions.Length; v++)
                Assert.Equal(new Color(p.Positions[v].X, p.Positions[v].Y, p.Positions[v].Z), p.Colors[v]);
        });
        var original = Triangles(mesh.Positions, mesh.Indices.Select(i => (int)i));
        var split = parts.SelectMany(p => Triangles(p.Positions, p.Indices.Select(i => (int)i)));
        // Compares in sequence, so triangle order and winding must survive as well.
        Assert.Equal(original, split);
    }

    [Fact]
    public void Parts_get_normals_when_the_mesh_has_none()
    {
        var mesh = new Mesh { Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };

        var part = Assert.Single(MeshPart.Split(mesh));

        // The corners run counter-clockwise in the XY plane, and X × Y = Z.
        Assert.Equal([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], part.Normals);
        Assert.Empty(mesh.Normals);
    }
}
