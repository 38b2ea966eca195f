/*
 * Turns one avatar model, or several levels of it, into a single GLB byte array. Level and Group
 * each create a fresh exporter; Write calls AddModel per model, which appends bone nodes, a skin,
 * the body and face meshes and a root node, then assembles the JSON and packs it with the binary
 * buffer. The arrays and the buffer are shared by the models of a file, and an element's position
 * in its array is its glTF index, so entries may only be appended.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumio.AvatarGen.Body;
using Lumio.AvatarGen.Geometry;

namespace Lumio.AvatarGen.Export;

/// <summary>
/// Writes VRM 1.0 files: glTF 2.0 GLB with VRMC_vrm (meta, humanoid, look-at, expressions),
/// VRMC_springBone and VRMC_materials_mtoon. A group file holds several level models under one root
/// node; its VRM extensions describe the first of them, and every level root lists its own humanoid
/// bones in its extras ("humanBones").
/// </summary>
internal sealed class VrmExporter
{
    private readonly GltfBuffer mBuffer = new();
    private readonly JsonArray mNodes = [];
    private readonly JsonArray mMeshes = [];
    private readonly JsonArray mSkins = [];
    private readonly JsonArray mMaterials = [];
    private readonly Dictionary<Material, int> mMaterialIndex = [];

    public static byte[] Level(AvatarModel model) => new VrmExporter().Write(model.Name, [model], false);

    public static byte[] Group(string name, IReadOnlyList<AvatarModel> levels) => new VrmExporter().Write(name, levels, true);

    /// <summary>
    /// Works once per instance: the arrays become children of the glTF object here, and a JsonNode
    /// can have just one parent. The list must not be empty, since its first entry supplies the VRM
    /// extensions.
    /// </summary>
    private byte[] Write(string name, IReadOnlyList<AvatarModel> levels, bool group)
    {
        // ToList runs AddModel now and once per model; a lazy sequence would run it again on each
        // enumeration and append duplicate nodes.
        var written = levels.Select(AddModel).ToList();
        int root;
        if (group)
        {
            mNodes.Add(new JsonObject { ["name"] = name, ["children"] = new JsonArray([.. written.Select(w => JsonValue.Create(w.Root))]) });
            root = mNodes.Count - 1;
        }
        else
        {
            root = written[0].Root;
        }
        var first = written[0];
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Lumio.AvatarGen" },
            ["extensionsUsed"] = new JsonArray("VRMC_vrm", "VRMC_springBone", "VRMC_materials_mtoon"),
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(root) }),
            ["nodes"] = mNodes,
            ["meshes"] = mMeshes,
            ["skins"] = mSkins,
            ["materials"] = mMaterials,
            ["accessors"] = mBuffer.Accessors,
            ["bufferViews"] = mBuffer.Views,
        };
        var bin = mBuffer.Bytes;
        gltf["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = (bin.Length + 3) & ~3 });
        gltf["extensions"] = new JsonObject
        {
            ["VRMC_vrm"] = VrmJson.Vrm(levels[0], first.BoneNodes, first.FaceNode, [first.BodyNode, first.FaceNode]),
            ["VRMC_springBone"] = VrmJson.Springs(levels[0], first.BoneNodes),
        };
        return Glb.Pack(gltf, bin);
    }

    private sealed record Written(int Root, int[] BoneNodes, int BodyNode, int FaceNode);

    private Written AddModel(AvatarModel model)
    {
        var bones = model.Skeleton.Bones;
        var boneNodes = new int[bones.Count];
        var baseIndex = mNodes.Count;
        // Node numbers are fixed before any bone is added so that a parent can name children that
        // come later. Bones must be listed in Index order: with 60 nodes already present, the bone
        // with Index 3 becomes node 63.
        for (var i = 0; i < bones.Count; i++)
            boneNodes[i] = baseIndex + i;
        foreach (var bone in bones)
        {
            var node = new JsonObject { ["name"] = bone.Name, ["translation"] = Vec(bone.LocalOffset) };
            var children = bones.Where(b => b.Parent == bone).Select(b => JsonValue.Create(boneNodes[b.Index])).ToArray();
            // glTF does not allow an empty children array, so leaf bones omit it.
            if (children.Length > 0)
                node["children"] = new JsonArray(children);
            mNodes.Add(node);
        }
        var skin = mSkins.Count;
        // Bone nodes carry a translation and no rotation, so the inverse bind matrix is just a
        // move by -Position. Joints follow the order of the bone list, which the joint numbers in
        // the vertex weights index.
        mSkins.Add(new JsonObject
        {
            ["name"] = model.Name,
            ["inverseBindMatrices"] = mBuffer.Matrices([.. bones.Select(b => Matrix4x4.CreateTranslation(-b.Position))]),
            ["joints"] = new JsonArray([.. boneNodes.Select(n => JsonValue.Create(n))]),
            ["skeleton"] = boneNodes[0],
        });
        var bodyNode = AddMeshNode(model.Body, skin);
        var faceNode = AddMeshNode(model.Face, skin);
        var humanBones = new JsonObject();
        foreach (var bone in bones.Where(b => b.Humanoid is not null))
            humanBones[bone.Humanoid!] = boneNodes[bone.Index];
        // Names only bone 0 of the skeleton, so the other bones must descend from it. Added last,
        // which makes the root the final node.
        mNodes.Add(new JsonObject
        {
            ["name"] = model.Name,
            ["children"] = new JsonArray(boneNodes[0], bodyNode, faceNode),
            ["extras"] = new JsonObject { ["humanBones"] = humanBones },
        });
        return new Written(mNodes.Count - 1, boneNodes, bodyNode, faceNode);
    }

    private int AddMeshNode(MeshBuilder mesh, int skin)
    {
        var primitives = new JsonArray();
        foreach (var group in mesh.Triangles.GroupBy(t => t.M))
        {
            // Each primitive gets its own compact vertex list: remap leads from mesh index to new
            // index, order leads back. Triangles (5, 7, 9) and (5, 9, 2) give order 5, 7, 9, 2 and
            // indices 0, 1, 2, 0, 2, 3. A vertex used by two materials is written once for each.
            var remap = new Dictionary<int, int>();
            var order = new List<int>();
            var indices = new List<int>();
            foreach (var (a, b, c, _) in group)
            {
                foreach (var v in new[] { a, b, c })
                {
                    if (!remap.TryGetValue(v, out var n))
                    {
                        n = order.Count;
                        remap[v] = n;
                        order.Add(v);
                    }
                    indices.Add(n);
                }
            }
            // Picking through order keeps the accessors aligned by vertex. Joint numbers are
            // narrowed to bytes and must stay below 256.
            var attributes = new JsonObject
            {
                ["POSITION"] = mBuffer.Vectors([.. order.Select(i => mesh.Positions[i])], true),
                ["NORMAL"] = mBuffer.Vectors([.. order.Select(i => mesh.Normals[i])], false),
                ["JOINTS_0"] = mBuffer.Joints([.. order.Select(i => mesh.Weights[i]).Select(w => ((byte)w.J0, (byte)w.J1, (byte)w.J2, (byte)w.J3))]),
                ["WEIGHTS_0"] = mBuffer.Vec4([.. order.Select(i => mesh.Weights[i]).Select(w => new Vector4(w.W0, w.W1, w.W2, w.W3))]),
            };
            var primitive = new JsonObject
            {
                ["attributes"] = attributes,
                ["indices"] = mBuffer.Indices(indices, order.Count),
                ["material"] = MaterialIndex(group.Key),
                ["mode"] = 4,
            };
            // Targets follow the order of TargetNames, and expressions bind to them by that
            // position. Each primitive carries the full set, since glTF requires the same target
            // count across a mesh.
            if (mesh.TargetNames.Count > 0)
            {
                primitive["targets"] = new JsonArray([.. mesh.Deltas.Select(d => new JsonObject
                {
                    ["POSITION"] = mBuffer.Vectors([.. order.Select(i => d[i])], true),
                })]);
            }
            primitives.Add(primitive);
        }
        var meshJson = new JsonObject { ["name"] = mesh.Name, ["primitives"] = primitives };
        if (mesh.TargetNames.Count > 0)
            meshJson["extras"] = new JsonObject { ["targetNames"] = new JsonArray([.. mesh.TargetNames.Select(n => JsonValue.Create(n))]) };
        mMeshes.Add(meshJson);
        mNodes.Add(new JsonObject { ["name"] = mesh.Name, ["mesh"] = mMeshes.Count - 1, ["skin"] = skin });
        return mNodes.Count - 1;
    }

    /// <summary>
    /// Materials are shared across meshes and levels: the first request appends the JSON, later
    /// ones for an equal key return the stored index.
    /// </summary>
    private int MaterialIndex(Material m)
    {
        if (mMaterialIndex.TryGetValue(m, out var i))
            return i;
        mMaterials.Add(VrmJson.MToon(m));
        mMaterialIndex[m] = mMaterials.Count - 1;
        return mMaterials.Count - 1;
    }

    public static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);
}
