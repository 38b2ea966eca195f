/*
 * Produces the bytes of a GLB avatar for the VRM tests. Write has Figure build nodes, skin and
 * mesh in SharpGLTF, serialises the model once, then parses the JSON chunk, lets AddExtensions put
 * the VRM data into it, and has Repack join it to the unchanged binary data. The extensions refer
 * to nodes by the LogicalIndex of the model, so they hold only while the JSON lists nodes in that
 * same order. The Skeleton table feeds both the nodes and the bone map, which keeps the two in
 * step.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Lumio.Engine.Tests.Vrm;

/// <summary>
/// Writes a small VRM humanoid with SharpGLTF: a skeleton with eyes and a three-bone hair chain,
/// one skinned mesh (a little quad at every bone) with a "blink" morph target, one MToon
/// material, a head collider; as 1.0 (facing +Z) or 0.x (facing −Z). Options break it on purpose.
/// </summary>
internal sealed class TestVrm
{
    /// <summary>
    /// Selects the single 0.x extension instead of the three 1.0 ones, and also turns the
    /// skeleton's positions half round.
    /// </summary>
    public bool Legacy { get; init; }

    /// <summary>Humanoid bones left out of the bone map.</summary>
    public string[] DropBones { get; init; } = [];

    /// <summary>
    /// In 1.0 output the humanoid object is left out altogether; in 0.x output it stays, with an
    /// empty bone list. The bone lists in the extras of a level group do not depend on this option.
    /// </summary>
    public bool NoHumanoid { get; init; }

    /// <summary>Extra bones in a chain below the hips, each with its own quad.</summary>
    public int ExtraBones { get; init; }

    /// <summary>Half the side of the quad drawn at every bone.</summary>
    public float QuadSize { get; init; } = 0.02f;

    /// <summary>Each bone's quad as a grid of this many by this many quads (more triangles, same look).</summary>
    public int QuadGrid { get; init; } = 1;

    /// <summary>Embeds a picture whose bytes do not decode as the base colour texture.</summary>
    public bool BrokenTexture { get; init; }

    /// <summary>
    /// A parent must stand before its children, because Figure looks the parent up while walking
    /// the table. Positions are relative to the parent: the head ends at a height of 1 + 0.1 + 0.15
    /// + 0.15 + 0.1 = 1.5. Rows with a null bone, the hair, get a node and a quad but no entry in
    /// the bone map.
    /// </summary>
    private static readonly (string Name, string Parent, Vector3 Position, string? Bone)[] Skeleton =
    [
        ("Hips", "Armature", new(0, 1, 0), "hips"),
        ("Spine", "Hips", new(0, 0.1f, 0), "spine"),
        ("Chest", "Spine", new(0, 0.15f, 0), "chest"),
        ("Neck", "Chest", new(0, 0.15f, 0), "neck"),
        ("Head", "Neck", new(0, 0.1f, 0), "head"),
        ("LeftEye", "Head", new(0.03f, 0.06f, 0.08f), "leftEye"),
        ("RightEye", "Head", new(-0.03f, 0.06f, 0.08f), "rightEye"),
        ("Hair1", "Head", new(0, 0.1f, -0.1f), null),
        ("Hair2", "Hair1", new(0, -0.1f, 0), null),
        ("Hair3", "Hair2", new(0, -0.1f, 0), null),
        ("LeftUpperArm", "Chest", new(0.1f, 0.1f, 0), "leftUpperArm"),
        ("LeftLowerArm", "LeftUpperArm", new(0.2f, 0, 0), "leftLowerArm"),
        ("LeftHand", "LeftLowerArm", new(0.2f, 0, 0), "leftHand"),
        ("RightUpperArm", "Chest", new(-0.1f, 0.1f, 0), "rightUpperArm"),
        ("RightLowerArm", "RightUpperArm", new(-0.2f, 0, 0), "rightLowerArm"),
        ("RightHand", "RightLowerArm", new(-0.2f, 0, 0), "rightHand"),
        ("LeftUpperLeg", "Hips", new(0.08f, -0.05f, 0), "leftUpperLeg"),
        ("LeftLowerLeg", "LeftUpperLeg", new(0, -0.4f, 0), "leftLowerLeg"),
        ("LeftFoot", "LeftLowerLeg", new(0, -0.4f, 0), "leftFoot"),
        ("RightUpperLeg", "Hips", new(-0.08f, -0.05f, 0), "rightUpperLeg"),
        ("RightLowerLeg", "RightUpperLeg", new(0, -0.4f, 0), "rightLowerLeg"),
        ("RightFoot", "RightLowerLeg", new(0, -0.4f, 0), "rightFoot"),
    ];

    /// <summary>
    /// Set: a level group "NAME_LODChain_LODGroup" whose children "NAME_LODChain_LOD1/2/3" each
    /// hold the whole figure; the VRM data names the first level's nodes, and each level root
    /// lists its own bones in its extras ("humanBones"). Lower levels name their bones "Name.N".
    /// </summary>
    public string? GroupName { get; init; }

    public byte[] Write()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        (Dictionary<string, Node> Nodes, Node Body) first;
        if (GroupName is { } group)
        {
            var root = scene.CreateNode(group + "_LODChain_LODGroup");
            // ToArray creates the nodes right here and once. A lazy query would create new ones
            // each time it is read.
            var levels = Enumerable.Range(1, 3).Select(i => root.CreateNode($"{group}_LODChain_LOD{i}")).ToArray();
            // Passing the level's CreateNode puts that figure's armature and body below its level
            // node instead of the scene. The suffixes are empty, ".2" and ".3", so the first level
            // keeps the plain bone names.
            var figures = Enumerable.Range(0, 3).Select(i => Figure(model, name => levels[i].CreateNode(name), i == 0 ? "" : $".{i + 1}")).ToArray();
            first = figures[0];
            // The figures must be complete by now: the model is serialised once, and later steps
            // change only its JSON.
            var glbOfGroup = model.WriteGLB().ToArray();
            var groupJson = JsonNode.Parse(JsonChunk(glbOfGroup))!.AsObject();
            // The VRM extension describes one figure, so the bones of each level are listed at
            // that level's root, by the node indices of its own figure.
            for (var i = 0; i < 3; i++)
                groupJson["nodes"]![levels[i].LogicalIndex]!["extras"] = new JsonObject { ["humanBones"] = HumanBones(figures[i].Nodes) };
            AddExtensions(groupJson, first.Nodes.ToDictionary(n => n.Key, n => n.Value.LogicalIndex), first.Body.LogicalIndex);
            return Repack(glbOfGroup, groupJson);
        }
        first = Figure(model, scene.CreateNode);
        var glb = model.WriteGLB().ToArray();
        var json = JsonNode.Parse(JsonChunk(glb))!.AsObject();
        AddExtensions(json, first.Nodes.ToDictionary(n => n.Key, n => n.Value.LogicalIndex), first.Body.LogicalIndex);
        return Repack(glb, json);
    }

    /// <summary>
    /// Maps VRM bone names to node indices. It looks nodes up by the table's plain name, which
    /// works for the lower levels too because Figure keys its dictionary without the suffix.
    /// </summary>
    private JsonObject HumanBones(Dictionary<string, Node> nodes)
    {
        var bones = new JsonObject();
        foreach (var b in Skeleton.Where(b => b.Bone is not null))
            bones[b.Bone!] = nodes[b.Name].LogicalIndex;
        return bones;
    }

    /// <summary>
    /// Builds one complete figure and returns its nodes by plain name together with the node that
    /// carries the mesh. createTop decides what the armature and the body hang from. The suffix
    /// goes into the bones' node names only, not into the dictionary keys.
    /// </summary>
    private (Dictionary<string, Node> Nodes, Node Body) Figure(ModelRoot model, Func<string, Node> createTop, string suffix = "")
    {
        var armature = createTop("Armature");
        var nodes = new Dictionary<string, Node> { ["Armature"] = armature };
        // 0.x files face −Z: the same figure turned half round.
        Vector3 Place(Vector3 p) => Legacy ? new Vector3(-p.X, p.Y, -p.Z) : p;
        var bones = Skeleton.Select(b => (b.Name, b.Parent, Position: Place(b.Position))).ToList();
        // Appended behind the table, so that Hips exists already. Extra0 hangs from Hips and each
        // later one from the one before, 0.001 higher, which makes a single deep chain.
        for (var i = 0; i < ExtraBones; i++)
            bones.Add(($"Extra{i}", i == 0 ? "Hips" : $"Extra{i - 1}", new Vector3(0, 0.001f, 0)));
        foreach (var (name, parent, position) in bones)
        {
            // A row placed ahead of its parent would throw here, as the dictionary would not hold
            // the parent yet.
            nodes[name] = nodes[parent].CreateNode(name + suffix);
            nodes[name].LocalMatrix = Matrix4x4.CreateTranslation(position);
        }

        // Keeps the order of the bone list, so the position in this array is also the joint number
        // that the vertices refer to.
        var joints = bones.Select(b => nodes[b.Name]).ToArray();
        var skin = model.CreateSkin("Skin");
        // Binding takes the joints' present world matrices as the rest pose, so the nodes need
        // their final positions first. The identity says that the mesh has no transform of its
        // own, which is why the vertices below are written in world space.
        skin.BindJoints(Matrix4x4.Identity, joints);

        // Later levels reuse the material of the first, so the file has one material and
        // AddExtensions can address it as number 0.
        var material = model.LogicalMaterials.FirstOrDefault() ?? model.CreateMaterial("Skin");
        var body = createTop("Body");
        var mesh = model.CreateMesh("Body");
        body.Mesh = mesh;
        body.Skin = skin;
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        var positions = new List<Vector3>();
        var jointIds = new List<ushort>();
        var weights = new List<Vector4>();
        var blink = new List<Vector3>();
        var indices = new List<uint>();
        for (var j = 0; j < joints.Length; j++)
        {
            var at = joints[j].WorldMatrix.Translation;
            var q = QuadSize;
            var n = QuadGrid;
            // All quads share one vertex list, so the indices of this joint's grid are offset by
            // the vertices already written.
            var first = (uint)positions.Count;
            for (var y = 0; y <= n; y++)
            {
                for (var x = 0; x <= n; x++)
                {
                    // Spreads n + 1 points per side evenly from -q to +q around the joint. With
                    // the defaults, q 0.02 and n 1, the offsets are -0.02 and 0.02, which gives
                    // four corners.
                    positions.Add(at + new Vector3(-q + 2 * q * x / n, -q + 2 * q * y / n, 0));
                    // Four joint slots are required for each vertex. Only the first has weight, so
                    // the quad follows its own bone rigidly and the three zeros have no effect.
                    jointIds.AddRange([(ushort)j, 0, 0, 0]);
                    weights.Add(new Vector4(1, 0, 0, 0));
                    // A morph target needs a delta for every vertex, so all but the head's get
                    // zero. The suffix is part of the comparison because node names of lower
                    // levels carry it.
                    blink.Add(joints[j].Name == "Head" + suffix ? new Vector3(0, -0.01f, 0) : Vector3.Zero);
                }
            }
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    // The corner of the cell with the smallest x and y; row is the distance to the
                    // vertex directly above it.
                    var a = first + (uint)(y * (n + 1) + x);
                    var row = (uint)(n + 1);
                    // Two triangles per cell, wound counterclockwise as seen from +Z. With n 1 and
                    // first 0, row is 2 and the indices are 0, 1, 3 and 0, 3, 2.
                    indices.AddRange([a, a + 1, a + row + 1, a, a + row + 1, a + row]);
                }
            }
        }
        primitive.SetVertexAccessor("POSITION", Accessor(model, positions.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("JOINTS_0", JointAccessor(model, jointIds.ToArray()));
        primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights.ToArray(), DimensionType.VEC4));
        primitive.SetIndexAccessor(IndexAccessor(model, indices.ToArray()));
        // Target 0 is the number that the blink, joy and happy binds in AddExtensions refer to, so
        // a further target must not be put in front of it.
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Accessor(model, blink.ToArray(), DimensionType.VEC3) });
        return (nodes, body);
    }

    /// <summary>
    /// Writes the VRM data for either version into the parsed JSON. node maps plain skeleton names
    /// to node indices; body is the node with the mesh, which only the 1.0 binds need, since the
    /// 0.x binds name the mesh by its own index.
    /// </summary>
    private void AddExtensions(JsonObject json, Dictionary<string, int> node, int body)
    {
        // Both versions take their bone map from this list, so DropBones and NoHumanoid need to be
        // applied only here.
        var humanBones = Skeleton.Where(b => b.Bone is not null && !NoHumanoid && !DropBones.Contains(b.Bone)).ToList();
        var extensions = json["extensions"] as JsonObject ?? [];
        json["extensions"] = extensions;
        var used = new JsonArray();
        if (Legacy)
        {
            used.Add("VRM");
            // Weights of 0.x binds run to 100, so 100 and 50 match the 1 and 0.5 of the 1.0
            // branch. A bone group names only the root of the hair chain, while 1.0 lists its
            // joints one by one. The key "stiffiness" is the format's own spelling, and a
            // correctly spelled key would not be recognised as that field.
            extensions["VRM"] = new JsonObject
            {
                ["specVersion"] = "0.0",
                ["meta"] = new JsonObject { ["title"] = "Test" },
                ["humanoid"] = new JsonObject { ["humanBones"] = new JsonArray([.. humanBones.Select(b => (JsonNode)new JsonObject { ["bone"] = b.Bone, ["node"] = node[b.Name] })]) },
                ["firstPerson"] = new JsonObject
                {
                    ["firstPersonBone"] = node["Head"],
                    ["firstPersonBoneOffset"] = new JsonObject { ["x"] = 0, ["y"] = 0.06, ["z"] = 0 },
                    ["lookAtTypeName"] = "Bone",
                    ["lookAtHorizontalInner"] = new JsonObject { ["xRange"] = 90, ["yRange"] = 8 },
                    ["lookAtHorizontalOuter"] = new JsonObject { ["xRange"] = 90, ["yRange"] = 12 },
                },
                ["blendShapeMaster"] = new JsonObject
                {
                    ["blendShapeGroups"] = new JsonArray(
                        new JsonObject { ["name"] = "Blink", ["presetName"] = "blink", ["binds"] = new JsonArray(new JsonObject { ["mesh"] = 0, ["index"] = 0, ["weight"] = 100 }) },
                        new JsonObject { ["name"] = "Joy", ["presetName"] = "joy", ["binds"] = new JsonArray(new JsonObject { ["mesh"] = 0, ["index"] = 0, ["weight"] = 50 }) }),
                },
                ["secondaryAnimation"] = new JsonObject
                {
                    ["boneGroups"] = new JsonArray(new JsonObject
                    {
                        ["comment"] = "hair", ["stiffiness"] = 1, ["gravityPower"] = 0.5, ["dragForce"] = 0.4, ["hitRadius"] = 0.02,
                        ["bones"] = new JsonArray(node["Hair1"]), ["colliderGroups"] = new JsonArray(0),
                    }),
                    ["colliderGroups"] = new JsonArray(new JsonObject
                    {
                        ["node"] = node["Head"],
                        ["colliders"] = new JsonArray(new JsonObject { ["offset"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 }, ["radius"] = 0.08 }),
                    }),
                },
                ["materialProperties"] = new JsonArray(new JsonObject
                {
                    ["name"] = "Skin", ["shader"] = "VRM/MToon",
                    ["floatProperties"] = new JsonObject { ["_ShadeShift"] = 0.1, ["_ShadeToony"] = 0.8, ["_OutlineWidthMode"] = 1, ["_OutlineWidth"] = 0.5 },
                    ["vectorProperties"] = new JsonObject
                    {
                        ["_Color"] = new JsonArray(1, 0.8, 0.7, 1), ["_ShadeColor"] = new JsonArray(0.6, 0.4, 0.4, 1), ["_OutlineColor"] = new JsonArray(0.1, 0, 0, 1),
                    },
                    ["textureProperties"] = new JsonObject(),
                }),
            };
        }
        else
        {
            used.Add("VRMC_vrm");
            used.Add("VRMC_springBone");
            used.Add("VRMC_materials_mtoon");
            var bones = new JsonObject();
            foreach (var b in humanBones)
                bones[b.Bone!] = new JsonObject { ["node"] = node[b.Name] };
            // A 1.0 bind points at the node that carries the mesh and takes a weight from 0 to 1.
            // Both expressions drive the same target: blink fully, happy by half.
            JsonNode Bind(double weight) => new JsonObject { ["morphTargetBinds"] = new JsonArray(new JsonObject { ["node"] = body, ["index"] = 0, ["weight"] = weight }) };
            var vrm = new JsonObject
            {
                ["specVersion"] = "1.0",
                ["meta"] = new JsonObject { ["name"] = "Test" },
                ["lookAt"] = new JsonObject
                {
                    ["offsetFromHeadBone"] = new JsonArray(0, 0.06, 0), ["type"] = "bone",
                    ["rangeMapHorizontalInner"] = new JsonObject { ["inputMaxValue"] = 90, ["outputScale"] = 8 },
                    ["rangeMapHorizontalOuter"] = new JsonObject { ["inputMaxValue"] = 90, ["outputScale"] = 12 },
                },
                ["expressions"] = new JsonObject { ["preset"] = new JsonObject { ["blink"] = Bind(1), ["happy"] = Bind(0.5) } },
            };
            // Added afterwards, so that the option removes the key itself instead of leaving an
            // empty bone map.
            if (!NoHumanoid)
                vrm["humanoid"] = new JsonObject { ["humanBones"] = bones };
            extensions["VRMC_vrm"] = vrm;
            // Indices inside this block refer to its own lists: the spring names collider group 0,
            // which names collider 0 on the head. Hair3 carries no settings because the last joint
            // only marks the end of the chain.
            extensions["VRMC_springBone"] = new JsonObject
            {
                ["specVersion"] = "1.0",
                ["colliders"] = new JsonArray(new JsonObject { ["node"] = node["Head"], ["shape"] = new JsonObject { ["sphere"] = new JsonObject { ["offset"] = new JsonArray(0, 0, 0), ["radius"] = 0.08 } } }),
                ["colliderGroups"] = new JsonArray(new JsonObject { ["colliders"] = new JsonArray(0) }),
                ["springs"] = new JsonArray(new JsonObject
                {
                    ["name"] = "hair",
                    ["joints"] = new JsonArray(
                        new JsonObject { ["node"] = node["Hair1"], ["stiffness"] = 1, ["gravityPower"] = 0.5, ["dragForce"] = 0.4, ["hitRadius"] = 0.02 },
                        new JsonObject { ["node"] = node["Hair2"], ["stiffness"] = 1, ["gravityPower"] = 0.5, ["dragForce"] = 0.4, ["hitRadius"] = 0.02 },
                        new JsonObject { ["node"] = node["Hair3"] }),
                    ["colliderGroups"] = new JsonArray(0),
                }),
            };
            // Sets the extensions of material 0, the only one in the file. The 0.x branch keeps
            // its material data inside the VRM extension instead.
            json["materials"]![0]!["extensions"] = new JsonObject
            {
                ["VRMC_materials_mtoon"] = new JsonObject
                {
                    ["specVersion"] = "1.0", ["shadeColorFactor"] = new JsonArray(0.5, 0.2, 0.2), ["shadingShiftFactor"] = -0.1, ["shadingToonyFactor"] = 0.95,
                    ["outlineWidthMode"] = "worldCoordinates", ["outlineWidthFactor"] = 0.01, ["outlineColorFactor"] = new JsonArray(0, 0, 0),
                },
            };
        }
        // glTF requires each extension in the file to be named in this list, so a new extension in
        // either branch must also be added to used.
        json["extensionsUsed"] = used;
        if (BrokenTexture)
            AddBrokenTexture(json);
    }

    private static void AddBrokenTexture(JsonObject json)
    {
        // The picture's bytes point at the start of the binary chunk: vertex floats, not a PNG.
        json["images"] = new JsonArray(new JsonObject { ["bufferView"] = 0, ["mimeType"] = "image/png" });
        json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        // Keeps any base material values already written and adds only the texture to them.
        var pbr = json["materials"]![0]!["pbrMetallicRoughness"] as JsonObject ?? [];
        // Starts the chain of indices a loader follows: texture 0, its source image 0, and that
        // image's buffer view 0.
        pbr["baseColorTexture"] = new JsonObject { ["index"] = 0 };
        json["materials"]![0]!["pbrMetallicRoughness"] = pbr;
    }

    /// <summary>
    /// Copies the values as raw bytes into a view and describes them as floats. T must therefore be
    /// tightly packed floats that match the dimension, such as Vector3 with VEC3, and the count is
    /// in values, not in single floats.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimension) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray());
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Takes a flat array with four ids per vertex, hence the division by 4. The 22 table bones
    /// with a grid of 1 give 88 vertices and 352 ids. Sixteen-bit ids leave room for more than 256
    /// joints, which ExtraBones can bring about.
    /// </summary>
    private static Accessor JointAccessor(ModelRoot model, ushort[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray());
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length / 4, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    /// <summary>
    /// Indices are 32 bits wide, so a large QuadGrid can take the mesh past 65,536 vertices.
    /// </summary>
    private static Accessor IndexAccessor(ModelRoot model, uint[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray());
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>
    /// A GLB starts with a 12-byte header, followed by the JSON chunk: its length at byte 12, its
    /// type at 16 and its text from 20. The length may include trailing spaces, which the JSON
    /// parser ignores.
    /// </summary>
    private static string JsonChunk(byte[] glb)
        => Encoding.UTF8.GetString(glb, 20, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12)));

    /// <summary>The same GLB with its JSON chunk replaced.</summary>
    private static byte[] Repack(byte[] glb, JsonObject json)
    {
        var oldLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        // Takes all that follows the old JSON, including the binary chunk's own header. Buffer
        // view offsets count from the start of the binary data, so a longer JSON chunk does not
        // disturb them.
        var rest = glb.AsSpan(20 + oldLength).ToArray();
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks have to end on a 4-byte boundary, so the length is rounded up: 13 becomes 16, and
        // 16 stays 16.
        var padded = (text.Length + 3) & ~3;
        var output = new byte[12 + 8 + padded + rest.Length];
        // The five words follow the GLB layout: magic, version and total length, then the length
        // and type of the JSON chunk. Both lengths count the padded text; with the unpadded one a
        // reader would look for the next chunk at the wrong place.
        BinaryPrimitives.WriteUInt32LittleEndian(output, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(8), (uint)output.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(16), 0x4E4F534A);
        text.CopyTo(output, 20);
        // The filler has to be spaces, which are legal after JSON. The zero bytes of a new array
        // would make the chunk unparsable.
        output.AsSpan(20 + text.Length, padded - text.Length).Fill((byte)' ');
        rest.CopyTo(output, 20 + padded);
        return output;
    }
}
