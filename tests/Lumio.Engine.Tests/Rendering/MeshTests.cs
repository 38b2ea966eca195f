/*
 * Tests the built-in shapes and the upkeep of a mesh's data. Create turns a shape's name into a
 * mesh, so theories can list shapes as plain text and name them in failures. The shape tests check
 * winding, normals and size; the others cover validation errors, the version and bounds after an
 * edit, and computed normals.
 */
using System.Numerics;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The flag says whether the faces can be checked against the centre. A plane's centre lies in
    /// its own faces, and the inner side of a torus faces its centre, so both are false.
    /// </summary>
    public static TheoryData<string, bool> Shapes => new()
    {
        { "cube", true }, { "rounded box", true }, { "plane", false }, { "sphere", true },
        { "cylinder", true }, { "cone", true }, { "capsule", true }, { "torus", false },
    };

    private static Mesh Create(string shape) => shape switch
    {
        "cube" => Mesh.CreateCube(2f),
        "rounded box" => Mesh.CreateBox(new Vector3(2f, 1f, 1.5f), 0.3f),
        "plane" => Mesh.CreatePlane(3f, 2f, 4),
        "sphere" => Mesh.CreateSphere(1f),
        "cylinder" => Mesh.CreateCylinder(0.5f, 2f),
        "cone" => Mesh.CreateCylinder(0.5f, 2f, topRadius: 0f),
        "capsule" => Mesh.CreateCapsule(0.5f, 2f),
        "torus" => Mesh.CreateTorus(1f, 0.25f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_face_outwards_with_unit_normals(string shape, bool convex)
    {
        var mesh = Create(shape);
        // Runs first because the loop below indexes positions and normals without checks of its
        // own.
        mesh.Validate();
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(mesh.Positions.Length, mesh.Uvs.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-3f));

        var centre = mesh.Bounds.Center;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            uint a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product points to the side from which the corners run counter-clockwise,
            // and its length is twice the triangle's area.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // A triangle squeezed to a line or point has no direction to test.
            if (face.LengthSquared() < 1e-12f)
                continue;
            // Counter-clockwise seen from the side the normals point to; otherwise culling hides the face.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} is wound against its normals");
            if (convex)
            {
                // In a convex shape the centre lies behind each face, so the way from it to the
                // triangle's middle must agree with the face's direction.
                var middle = (mesh.Positions[a] + mesh.Positions[b] + mesh.Positions[c]) / 3f;
                Assert.True(Vector3.Dot(face, middle - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
            }
        }
    }

    /// <summary>
    /// The sizes follow from the arguments in Create. The capsule's height of 2 includes its round
    /// ends, and the torus measures 2 × (1 + 0.25) = 2.5 across and 2 × 0.25 = 0.5 high.
    /// </summary>
    [Theory]
    [InlineData("cube", 2f, 2f, 2f)]
    [InlineData("rounded box", 2f, 1f, 1.5f)]
    [InlineData("plane", 3f, 0f, 2f)]
    [InlineData("sphere", 2f, 2f, 2f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    [InlineData("torus", 2.5f, 0.5f, 2.5f)]
    public void Shapes_have_the_size_asked_for(string shape, float x, float y, float z)
    {
        var size = Create(shape).Bounds.Size;

        Assert.True(Vector3.Distance(new Vector3(x, y, z), size) < 1e-3f, $"{shape} is {size}");
    }

    /// <summary>
    /// Each case breaks one rule. Zero normals or uvs counts as having none, which is allowed, so
    /// the index cases get as far as their own message. "Index 3 at 2" is the value 3 in slot 2,
    /// where three positions allow at most 2.
    /// </summary>
    [Theory]
    [InlineData("2 normals for 3 positions", 3, 2, 0, new uint[] { 0, 1, 2 })]
    [InlineData("index 3 at 2 is out of range", 3, 0, 0, new uint[] { 0, 1, 3 })]
    [InlineData("4 indices is not a whole number", 3, 0, 0, new uint[] { 0, 1, 2, 0 })]
    [InlineData("1 uvs for 3 positions", 3, 0, 1, new uint[] { 0, 1, 2 })]
    public void Validate_names_what_is_wrong(string message, int positions, int normals, int uvs, uint[] indices)
    {
        var mesh = new Mesh("broken")
        {
            Positions = new Vector3[positions],
            Normals = new Vector3[normals],
            Uvs = new Vector2[uvs],
            Indices = indices,
        };

        var error = Assert.Throws<InvalidOperationException>(mesh.Validate);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("broken", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Changes_bump_the_version_and_move_the_bounds()
    {
        var mesh = Mesh.CreateCube();
        var version = mesh.Version;

        mesh.Positions[0] = new Vector3(5, 0, 0);
        // Writing into the array goes unseen by the mesh, so the caller has to report it; this
        // raises the version and lets the bounds grow from the cube's 0.5 to 5.
        mesh.MarkChanged();

        Assert.True(mesh.Version > version);
        Assert.Equal(5f, mesh.Bounds.Max.X);
    }

    [Fact]
    public void Computed_normals_follow_the_winding()
    {
        var mesh = new Mesh
        {
            Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(5, 5, 5)],
            Indices = [0, 1, 2],
        };

        var normals = mesh.ComputeNormals();

        // The corners turn from X towards Y, so the normal is X × Y = Z.
        Assert.Equal(Vector3.UnitZ, normals[0]);
        Assert.Equal(Vector3.UnitZ, normals[2]);
        // A vertex no triangle uses still gets a usable normal.
        Assert.Equal(1f, normals[3].Length(), 1e-5f);
    }
}
