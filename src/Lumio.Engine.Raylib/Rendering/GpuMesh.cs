/*
 * Copies an engine mesh into raylib meshes, one for each part MeshPart.Split returns, and owns
 * them until Dispose. Upload checks the skin, then builds the parts through UploadPart, with
 * GpuMeshSkin adding the bone data.
 */
using Lumio.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>A mesh on the GPU: one raylib mesh per 16-bit-indexable part.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly RlMesh[] _parts;

    private GpuMesh(RlMesh[] parts, int version)
    {
        _parts = parts;
        Version = version;
    }

    /// <summary>
    /// The source's version at upload; GpuResources uploads again once the two differ.
    /// </summary>
    public int Version { get; }

    public ReadOnlySpan<RlMesh> Parts => _parts;

    public static GpuMesh Upload(Mesh mesh)
    {
        var parts = MeshPart.Split(mesh);
        // Throws for a skin that cannot be drawn before any part is allocated, so a refused mesh
        // leaves nothing to free.
        GpuMeshSkin.Check(mesh, parts.Count);
        var uploaded = new RlMesh[parts.Count];
        for (var i = 0; i < parts.Count; i++)
            uploaded[i] = UploadPart(parts[i], mesh);
        return new GpuMesh(uploaded, mesh.Version);
    }

    public void Dispose()
    {
        foreach (var part in _parts)
            Raylib_cs.Raylib.UnloadMesh(part);
    }

    private static RlMesh UploadPart(MeshPart part, Mesh source)
    {
        var count = part.Positions.Length;
        var mesh = new RlMesh(count, part.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<System.Numerics.Vector3>();
        part.Positions.CopyTo(positions);
        part.Normals.CopyTo(mesh.NormalsAs<System.Numerics.Vector3>());
        part.Indices.CopyTo(mesh.IndicesAs<ushort>());
        // Texture coordinates and colours are optional; their arrays are allocated only when the
        // part has data.
        if (part.Uvs.Length > 0)
        {
            mesh.AllocTexCoords();
            part.Uvs.CopyTo(mesh.TexCoordsAs<System.Numerics.Vector2>());
        }
        if (part.Colors.Length > 0)
        {
            mesh.AllocColors();
            var colors = mesh.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < count; i++)
            {
                var (r, g, b, a) = part.Colors[i].ToBytes();
                colors[i] = new Raylib_cs.Color(r, g, b, a);
            }
        }
        // Must precede UploadMesh, which creates the GPU buffers from the arrays present. It reads
        // the weights of the whole source, which match this part's vertices because Check limits
        // skinned meshes to one part.
        GpuMeshSkin.Fill(ref mesh, source);
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
