/*
 * Opens the generated models and checks what a renderer relies on: triangle counts, skin weights
 * and joints, bind matrices, outline settings and the blob shadow. Most tests read the parsed
 * model from the shared GeneratedSet, one case per roster id and level. The outline test goes to
 * the raw JSON instead, because the toon material extension is not exposed by the parsed model.
 */
using System.Numerics;
using Lumio.AvatarGen.Body;
using SharpGLTF.Schema2;

namespace Lumio.AvatarGen.Tests;

[Collection(GeneratedCollection.Name)]
public sealed class MeshTests(GeneratedSet set)
{
    [Theory]
    [MemberData(nameof(GeneratedSet.Levels), MemberType = typeof(GeneratedSet))]
    public void Each_level_lands_on_its_triangle_budget(string id, int level)
    {
        var model = set.Read(AvatarSet.LevelPath(id, level));
        var triangles = model.LogicalMeshes.SelectMany(m => m.Primitives).Sum(p => p.GetTriangleIndices().Count());
        // Levels count from 1, the budget array from 0.
        var budget = AvatarBuilder.Budgets[level - 1];
        // Allows 15% below the budget but only 5% above it, summed over all primitives of all
        // meshes.
        Assert.InRange(triangles, (int)(budget * 0.85f), (int)(budget * 1.05f));
    }

    [Theory]
    [MemberData(nameof(GeneratedSet.Levels), MemberType = typeof(GeneratedSet))]
    public void Skin_weights_sum_to_one_over_existing_joints(string id, int level)
    {
        var model = set.Read(AvatarSet.LevelPath(id, level));
        var joints = model.LogicalSkins.Single().JointsCount;
        foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
        {
            var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            var indices = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
            for (var i = 0; i < weights.Count; i++)
            {
                var w = weights[i];
                // Compared to four decimals, which leaves room for rounding in the stored weights.
                Assert.Equal(1f, w.X + w.Y + w.Z + w.W, 4);
                Assert.True(w.X >= 0 && w.Y >= 0 && w.Z >= 0 && w.W >= 0);
                // Taking the maximum with zero leaves the vector unchanged only if no component is
                // negative. All four indices must be below the joint count, even those whose
                // weight is 0.
                Assert.True(Vector4.Max(indices[i], Vector4.Zero) == indices[i] && indices[i].X < joints && indices[i].Y < joints && indices[i].Z < joints && indices[i].W < joints);
            }
        }
    }

    [Theory]
    [MemberData(nameof(GeneratedSet.Levels), MemberType = typeof(GeneratedSet))]
    public void Inverse_bind_matrices_undo_the_rest_pose(string id, int level)
    {
        var skin = set.Read(AvatarSet.LevelPath(id, level)).LogicalSkins.Single();
        for (var i = 0; i < skin.JointsCount; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            // System.Numerics multiplies row vectors, so the left matrix acts first: mesh space to
            // joint space, then back through the joint's rest transform. The identity means an
            // unposed skin leaves vertices where they were modelled.
            var product = inverseBind * joint.WorldMatrix;
            Assert.True(Near(product, Matrix4x4.Identity, 1e-5f), $"{joint.Name}: {product}");
        }
    }

    [Fact]
    public void Outlines_are_drawn_on_the_first_level_only()
    {
        foreach (var look in Roster.All)
        {
            for (var level = 1; level <= 3; level++)
            {
                var json = set.Json(AvatarSet.LevelPath(look.Id, level));
                // GetProperty throws on a missing name, so each material must carry the toon
                // extension and an outline mode, even where that mode is none.
                var modes = json.GetProperty("materials").EnumerateArray()
                    .Select(m => m.GetProperty("extensions").GetProperty("VRMC_materials_mtoon").GetProperty("outlineWidthMode").GetString())
                    .ToList();
                // On level 1 one outlined material is enough; on levels 2 and 3 no material may
                // have an outline.
                if (level == 1)
                    Assert.Contains("worldCoordinates", modes);
                else
                    Assert.All(modes, m => Assert.Equal("none", m));
            }
        }
    }

    [Fact]
    public void The_shadow_is_a_floor_quad_with_a_soft_round_texture()
    {
        var model = set.Read(AvatarSet.ShadowPath);
        var primitive = model.LogicalMeshes.Single().Primitives.Single();
        Assert.Equal(2, primitive.GetTriangleIndices().Count());
        // The quad may float up to 0.01 above the floor but not dip below it.
        Assert.All(primitive.GetVertexAccessor("POSITION").AsVector3Array(), p => Assert.InRange(p.Y, 0f, 0.01f));
        Assert.Equal(AlphaMode.BLEND, primitive.Material.Alpha);
        var png = model.LogicalImages.Single().Content.Content.ToArray();
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Pixels are four bytes in row order with alpha last: in an image 64 wide, pixel (32, 32)
        // has its alpha at (32 * 64 + 32) * 4 + 3 = 8323.
        int Alpha(int x, int y) => image.Data[(((y * image.Width) + x) * 4) + 3];
        // Three samples stand for the soft disc: clearly visible in the centre, fully transparent
        // in the corner, and fainter halfway to the top edge than in the centre.
        Assert.True(Alpha(image.Width / 2, image.Height / 2) > 100);
        Assert.Equal(0, Alpha(0, 0));
        Assert.True(Alpha(image.Width / 2, image.Height / 4) < Alpha(image.Width / 2, image.Height / 2));
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, since the product of two float
    /// matrices rarely hits the identity exactly.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b, float eps)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > eps)
                    return false;
            }
        }
        return true;
    }
}
