/*
 * Read walks the primitives of one glTF mesh and hands each to ReadPrimitive, which copies the
 * vertex data into arrays held by a Source and appends finished pieces to the caller's list.
 * Without a skin the whole primitive becomes one mesh. With a skin, ReadWeights cleans the bone
 * data first, VrmPaletteSplitter then groups the triangles, and Source.Pick copies out each
 * group's vertices and renumbers its bones. A primitive that fails is logged and left out while
 * the others go on.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfPrimitive = SharpGLTF.Schema2.MeshPrimitive;
using GltfSkin = SharpGLTF.Schema2.Skin;
using Mesh = Lumio.Engine.Rendering.Mesh;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Turns a glTF mesh into engine meshes, one or more per primitive: positions, normals, UVs,
/// colours, morph targets and, with a skin, bone weights and bind poses numbered per piece.
/// </summary>
internal sealed class VrmMeshReader(VrmDocument document, string source)
{
    /// <summary>A drawable piece: its mesh, its glTF material and the skin joints its bone numbers stand for.</summary>
    public sealed record Piece(Mesh Mesh, int Material, int[] Joints);

    public List<Piece> Read(GltfMesh mesh, GltfSkin? skin)
    {
        var pieces = new List<Piece>();
        var name = mesh.Name is { Length: > 0 } n ? n : $"Mesh{mesh.LogicalIndex}";
        // Entries that are not strings become null instead of being removed, so position t still
        // belongs to morph target t.
        var targetNames = ((System.Text.Json.JsonElement?)document.Element("meshes", mesh.LogicalIndex))
            .Get("extras").Array("targetNames").Select(e => e.ValueKind == System.Text.Json.JsonValueKind.String ? e.GetString() : null).ToArray();
        for (var p = 0; p < mesh.Primitives.Count; p++)
        {
            var primitive = mesh.Primitives[p];
            var label = mesh.Primitives.Count > 1 ? $"{name}.{p}" : name;
            // One bad primitive must not cost the whole mesh, so the catch sits inside the loop.
            // Pieces a primitive added before it failed stay in the list.
            try
            {
                ReadPrimitive(primitive, skin, label, targetNames, pieces);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"Vrm: '{source}': mesh \"{label}\" is left out: {e.Message}");
            }
        }
        return pieces;
    }

    private void ReadPrimitive(GltfPrimitive primitive, GltfSkin? skin, string label, string?[] targetNames, List<Piece> pieces)
    {
        var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array().ToArray();
        if (positions is null || positions.Length == 0)
            throw new InvalidDataException("it has no positions");
        var count = positions.Length;
        // Optional attributes come back empty when they are missing or their length differs from
        // the positions, so from here on each array has either no entries or exactly count.
        var normals = Attribute(primitive.GetVertexAccessor("NORMAL")?.AsVector3Array(), count);
        var uvs = Attribute(primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), count);
        var colors = Attribute(primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(), count)
            .Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray();
        var indices = new List<uint>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            // The cast to uint turns a negative index into a huge one, so one comparison checks
            // both ends. A triangle with a single bad corner is dropped whole; with 4 vertices,
            // (0, 1, 4) goes.
            if ((uint)a < count && (uint)b < count && (uint)c < count)
                indices.AddRange([(uint)a, (uint)b, (uint)c]);
        }
        if (indices.Count == 0)
            throw new InvalidDataException("it has no triangles");
        var shapes = new BlendShape[primitive.MorphTargetsCount];
        for (var t = 0; t < shapes.Length; t++)
        {
            var target = primitive.GetMorphTargetAccessors(t);
            // A target without usable position deltas still gets a shape, filled with zeros,
            // because expressions address shapes by index and a gap would shift the later ones.
            // Normal deltas may stay empty.
            var deltaPositions = target.TryGetValue("POSITION", out var dp) ? Attribute(dp.AsVector3Array(), count) : [];
            var deltaNormals = target.TryGetValue("NORMAL", out var dn) ? Attribute(dn.AsVector3Array(), count) : [];
            shapes[t] = new BlendShape(t < targetNames.Length && targetNames[t] is { } s ? s : $"Morph{t}",
                deltaPositions.Length == count ? deltaPositions : new Vector3[count], deltaNormals);
        }
        var material = primitive.Material?.LogicalIndex ?? -1;
        var all = new Source(positions, normals, uvs, colors, shapes);

        var jointsAccessor = primitive.GetVertexAccessor("JOINTS_0");
        var weightsAccessor = primitive.GetVertexAccessor("WEIGHTS_0");
        if (skin is null || jointsAccessor is null || weightsAccessor is null)
        {
            // Picking the vertices 0 to count - 1 in order keeps the numbering, so the indices can
            // be used as they are.
            pieces.Add(new Piece(all.Pick(label, [.. Enumerable.Range(0, count)], [.. indices], null, null), material, []));
            return;
        }
        // This has to come before the split: the splitter counts bones by positive weight, and the
        // joint numbers later index bindPoses.
        var (joints, weights) = ReadWeights(jointsAccessor.AsVector4Array(), weightsAccessor.AsVector4Array(), count, skin.JointsCount, label);
        var bindPoses = new Matrix4x4[skin.JointsCount];
        // Bind poses are stored by skin joint number here; Pick reorders them for each piece.
        for (var j = 0; j < bindPoses.Length; j++)
            bindPoses[j] = skin.GetJoint(j).InverseBindMatrix;
        var split = VrmPaletteSplitter.Split([.. indices], count, joints, weights);
        for (var i = 0; i < split.Count; i++)
        {
            var piece = split[i];
            var skinData = new SkinData(joints, weights, piece.Joints, bindPoses);
            pieces.Add(new Piece(all.Pick(split.Count > 1 ? $"{label}#{i}" : label, piece.Vertices, piece.Indices, skinData, piece.Joints), material, piece.Joints));
        }
    }

    /// <summary>
    /// Returns one entry per vertex, with weights that sum to 1 and joint numbers below jointCount
    /// wherever a weight is above 0.
    /// </summary>
    private (Int4[] Joints, Vector4[] Weights) ReadWeights(IList<Vector4> jointValues, IList<Vector4> weightValues, int count, int jointCount, string label)
    {
        if (jointValues.Count != count || weightValues.Count != count)
            throw new InvalidDataException("its bone weights do not match its vertices");
        var joints = new Int4[count];
        var weights = new Vector4[count];
        var outOfRange = 0;
        for (var v = 0; v < count; v++)
        {
            var j = jointValues[v];
            var w = weightValues[v];
            Span<int> ids = [(int)j.X, (int)j.Y, (int)j.Z, (int)j.W];
            Span<float> ws = [w.X, w.Y, w.Z, w.W];
            var sum = 0f;
            for (var k = 0; k < 4; k++)
            {
                // NaN, infinite and negative weights count as 0, otherwise they would spoil the
                // sum used for scaling below.
                if (!float.IsFinite(ws[k]) || ws[k] < 0f)
                    ws[k] = 0f;
                // An unknown joint is replaced by joint 0 with no weight. Only slots that had a
                // weight are counted, so the warning gives the number of dropped weights, not of
                // distinct bones.
                if ((uint)ids[k] >= (uint)jointCount)
                {
                    if (ws[k] > 0f)
                        outOfRange++;
                    ids[k] = 0;
                    ws[k] = 0f;
                }
                sum += ws[k];
            }
            // Weights (2, 1, 1, 0) have the sum 4 and become (0.5, 0.25, 0.25, 0). A vertex left
            // with no weight follows its first joint fully, which also avoids dividing by zero.
            weights[v] = sum > 0f ? new Vector4(ws[0], ws[1], ws[2], ws[3]) / sum : new Vector4(1, 0, 0, 0);
            joints[v] = new Int4(ids[0], ids[1], ids[2], ids[3]);
        }
        if (outOfRange > 0)
            Log.Warning($"Vrm: '{source}': mesh \"{label}\" names {outOfRange} bones its skin does not have; those weights are dropped.");
        return (joints, weights);
    }

    private static T[] Attribute<T>(IList<T>? values, int count) => values is not null && values.Count == count ? [.. values] : [];

    /// <summary>
    /// Joints and Weights are indexed by the primitive's vertex number, BindPoses by skin joint
    /// number.
    /// </summary>
    private readonly record struct SkinData(Int4[] Joints, Vector4[] Weights, int[] PieceJoints, Matrix4x4[] BindPoses);

    private sealed record Source(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, Color[] Colors, BlendShape[] Shapes)
    {
        /// <summary>
        /// Vertices lists which of the primitive's vertices to copy, and indices must already count
        /// within that list.
        /// </summary>
        public Mesh Pick(string name, int[] vertices, uint[] indices, SkinData? skin, int[]? pieceJoints)
        {
            var mesh = new Mesh(name)
            {
                Positions = Take(Positions, vertices),
                Normals = Take(Normals, vertices),
                Uvs = Take(Uvs, vertices),
                Colors = Take(Colors, vertices),
                Indices = indices,
                BlendShapes = [.. Shapes.Select(s => new BlendShape(s.Name, Take(s.DeltaPositions, vertices), Take(s.DeltaNormals, vertices)))],
            };
            if (skin is { } data && pieceJoints is not null)
            {
                // Inverts pieceJoints: for [7, 3], joint 7 maps to 0 and joint 3 to 1.
                var slot = new Dictionary<int, int>(pieceJoints.Length);
                for (var i = 0; i < pieceJoints.Length; i++)
                    slot[pieceJoints[i]] = i;
                var boneWeights = new BoneWeight4[vertices.Length];
                for (var i = 0; i < vertices.Length; i++)
                {
                    var j = data.Joints[vertices[i]];
                    var w = data.Weights[vertices[i]];
                    // A slot without weight may name a joint this piece does not hold, so it gets
                    // 0. With pieceJoints [7, 3], joints (3, 7, 9, 9) and weights (0.6, 0.4, 0, 0)
                    // give (1, 0, 0, 0). The cast holds only while a piece has at most 256 joints.
                    byte Slot(int k) => w[k] > 0f || k == 0 ? (byte)slot.GetValueOrDefault(j[k]) : (byte)0;
                    boneWeights[i] = new BoneWeight4(Slot(0), Slot(1), Slot(2), Slot(3), w);
                }
                // Same order as pieceJoints, so a vertex's bone number finds its matching bind
                // pose.
                mesh.BindPoses = [.. pieceJoints.Select(j => data.BindPoses[j])];
                mesh.BoneWeights = boneWeights;
            }
            // Runs after the positions and indices are set, because normals are worked out from
            // them.
            if (mesh.Normals.Length == 0)
                mesh.RecalculateNormals();
            mesh.Validate();
            mesh.ValidateSkin();
            return mesh;
        }

        /// <summary>
        /// An empty source stays empty, which keeps "attribute missing" apart from "attribute all
        /// zero". Vertices [5, 2] give source[5], source[2].
        /// </summary>
        private static T[] Take<T>(T[] source, int[] vertices)
        {
            if (source.Length == 0)
                return [];
            var picked = new T[vertices.Length];
            for (var i = 0; i < picked.Length; i++)
                picked[i] = source[vertices[i]];
            return picked;
        }
    }
}
