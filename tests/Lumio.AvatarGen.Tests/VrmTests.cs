/*
 * Checks the generated avatar models by reading each one twice: as raw JSON for the VRM
 * extensions, and as a glTF object model for nodes, meshes and skins. The extensions refer to
 * nodes, morph targets and colliders by index, so the tests take an index from the JSON and follow
 * it into the model. Both views come from the GeneratedSet shared through the test collection.
 * Single-level models are checked for skeleton, expressions and springs, and the group model for
 * the way it combines the levels.
 */
using System.Text.Json;
using Lumio.AvatarGen.Body;

namespace Lumio.AvatarGen.Tests;

[Collection(GeneratedCollection.Name)]
public sealed class VrmTests(GeneratedSet set)
{
    /// <summary>Humanoid bone → the humanoid bone it must hang under (nearest humanoid ancestor).</summary>
    private static readonly Dictionary<string, string?> Parents = new()
    {
        ["hips"] = null, ["spine"] = "hips", ["chest"] = "spine", ["upperChest"] = "chest", ["neck"] = "upperChest", ["head"] = "neck",
        ["leftEye"] = "head", ["rightEye"] = "head",
        ["leftShoulder"] = "upperChest", ["leftUpperArm"] = "leftShoulder", ["leftLowerArm"] = "leftUpperArm", ["leftHand"] = "leftLowerArm",
        ["rightShoulder"] = "upperChest", ["rightUpperArm"] = "rightShoulder", ["rightLowerArm"] = "rightUpperArm", ["rightHand"] = "rightLowerArm",
        ["leftThumbMetacarpal"] = "leftHand", ["leftThumbProximal"] = "leftThumbMetacarpal", ["leftThumbDistal"] = "leftThumbProximal",
        ["leftIndexProximal"] = "leftHand", ["leftIndexIntermediate"] = "leftIndexProximal", ["leftIndexDistal"] = "leftIndexIntermediate",
        ["rightThumbMetacarpal"] = "rightHand", ["rightThumbProximal"] = "rightThumbMetacarpal", ["rightThumbDistal"] = "rightThumbProximal",
        ["rightIndexProximal"] = "rightHand", ["rightIndexIntermediate"] = "rightIndexProximal", ["rightIndexDistal"] = "rightIndexIntermediate",
        ["leftUpperLeg"] = "hips", ["leftLowerLeg"] = "leftUpperLeg", ["leftFoot"] = "leftLowerLeg", ["leftToes"] = "leftFoot",
        ["rightUpperLeg"] = "hips", ["rightLowerLeg"] = "rightUpperLeg", ["rightFoot"] = "rightLowerLeg", ["rightToes"] = "rightFoot",
    };

    /// <summary>
    /// Expressions that must be present with at least one working bind. The test looks these names
    /// up one by one, so a further preset in the model is not an error.
    /// </summary>
    private static readonly string[] Presets = ["blink", "blinkLeft", "blinkRight", "happy", "angry", "sad", "surprised", "aa", "ih", "ou", "ee", "oh"];

    [Theory]
    [MemberData(nameof(GeneratedSet.Levels), MemberType = typeof(GeneratedSet))]
    public void Humanoid_bones_are_complete_and_nested_like_a_human(string id, int level)
    {
        var json = set.Json(AvatarSet.LevelPath(id, level));
        var model = set.Read(AvatarSet.LevelPath(id, level));
        var bones = json.GetProperty("extensions").GetProperty("VRMC_vrm").GetProperty("humanoid").GetProperty("humanBones")
            .EnumerateObject().ToDictionary(b => b.Name, b => b.Value.GetProperty("node").GetInt32());
        // Sorting both key sets makes the comparison independent of JSON order, while a missing
        // bone and an extra one both fail. It also guarantees that the Parents lookup in the loop
        // finds its key.
        Assert.Equal(Parents.Keys.Order(), bones.Keys.Order());
        // Inverts the map so that a node index leads back to its bone. ToDictionary throws on a
        // repeated key, so two bones sharing one node fail here.
        var byNode = bones.ToDictionary(b => b.Value, b => b.Key);
        foreach (var (name, node) in bones)
        {
            // Climbs past nodes that are not humanoid bones. From leftHand the climb must stop
            // first at the node of leftLowerArm; from hips it must run out of parents, which gives
            // the null stored in Parents.
            var up = model.LogicalNodes[node].VisualParent;
            while (up is not null && !byNode.ContainsKey(up.LogicalIndex))
                up = up.VisualParent;
            Assert.Equal(Parents[name], up is null ? null : byNode[up.LogicalIndex]);
        }
        // A VRM 1.0 model faces +Z with its left side at +X.
        var world = (string b) => model.LogicalNodes[bones[b]].WorldMatrix.Translation;
        // The margin of 0.2 on either side puts the hands at least 0.4 apart along X, so swapped
        // sides fail and so do arms hanging close to the centre line.
        Assert.True(world("leftHand").X > 0.2f && world("rightHand").X < -0.2f);
        Assert.True(world("leftEye").Z > 0 && world("head").Y > world("hips").Y && world("leftFoot").Y < world("leftLowerLeg").Y);
    }

    [Theory]
    [MemberData(nameof(GeneratedSet.Levels), MemberType = typeof(GeneratedSet))]
    public void Expressions_move_existing_morph_targets(string id, int level)
    {
        var path = AvatarSet.LevelPath(id, level);
        var model = set.Read(path);
        var preset = set.Json(path).GetProperty("extensions").GetProperty("VRMC_vrm").GetProperty("expressions").GetProperty("preset");
        foreach (var name in Presets)
        {
            // GetProperty throws when the name is absent, so a missing expression fails before its
            // binds are counted.
            var binds = preset.GetProperty(name).GetProperty("morphTargetBinds").EnumerateArray().ToList();
            Assert.NotEmpty(binds);
            foreach (var bind in binds)
            {
                var mesh = model.LogicalNodes[bind.GetProperty("node").GetInt32()].Mesh;
                Assert.NotNull(mesh);
                var index = bind.GetProperty("index").GetInt32();
                // A bind addresses the whole mesh, so its index must exist on each primitive, but
                // only the largest movement counts: a primitive that stays still is fine if
                // another one moves. Morph target positions are offsets from the base shape, so
                // their length is the distance moved at full weight.
                var moved = mesh.Primitives.Max(p =>
                {
                    Assert.True(index < p.MorphTargetsCount, $"{name} binds target {index} of {p.MorphTargetsCount}");
                    return p.GetMorphTargetAccessors(index)["POSITION"].AsVector3Array().Max(d => d.Length());
                });
                Assert.True(moved > 0.001f, $"{name} moves nothing");
            }
        }
    }

    [Theory]
    [MemberData(nameof(GeneratedSet.Levels), MemberType = typeof(GeneratedSet))]
    public void Spring_chains_hang_from_existing_nodes_and_collide_with_head_and_body(string id, int level)
    {
        var path = AvatarSet.LevelPath(id, level);
        var model = set.Read(path);
        var springBone = set.Json(path).GetProperty("extensions").GetProperty("VRMC_springBone");
        var colliders = springBone.GetProperty("colliders").EnumerateArray().ToList();
        var groups = springBone.GetProperty("colliderGroups").EnumerateArray().ToList();
        var springs = springBone.GetProperty("springs").EnumerateArray().ToList();
        // InRange includes both ends, hence Count - 1: with 50 nodes the last valid index is 49.
        Assert.All(colliders, c => Assert.InRange(c.GetProperty("node").GetInt32(), 0, model.LogicalNodes.Count - 1));
        Assert.All(colliders, c =>
        {
            // Single throws unless the shape has exactly one property, so a collider is either one
            // sphere or one capsule.
            var shape = c.GetProperty("shape").EnumerateObject().Single();
            Assert.Contains(shape.Name, new[] { "sphere", "capsule" });
            Assert.True(shape.Value.GetProperty("radius").GetSingle() > 0);
        });
        Assert.Contains(colliders, c => c.GetProperty("node").GetInt32() == HumanNode(path, "head"));
        // The order is part of the check, because springs refer to groups by position: 0 is Head
        // and 1 is Body.
        Assert.Equal(["Head", "Body"], groups.Select(g => g.GetProperty("name").GetString()));
        Assert.All(groups, g => Assert.All(g.GetProperty("colliders").EnumerateArray(), c => Assert.InRange(c.GetInt32(), 0, colliders.Count - 1)));
        Assert.NotEmpty(springs);
        foreach (var spring in springs)
        {
            var joints = spring.GetProperty("joints").EnumerateArray().ToList();
            // A joint swings the segment that leads to the next joint, so a chain of one would
            // have nothing to move.
            Assert.True(joints.Count >= 2);
            for (var i = 0; i < joints.Count; i++)
            {
                var node = model.LogicalNodes[joints[i].GetProperty("node").GetInt32()];
                // Each joint must be the direct child of the one before it; a skipped node in
                // between fails. For joints on nodes 10, 11 and 12, the parent of 12 has to be 11.
                if (i > 0)
                    Assert.Equal(joints[i - 1].GetProperty("node").GetInt32(), node.VisualParent.LogicalIndex);
                // The lookup throws on an absent property, so all four settings must be written
                // out even where a reader could fall back on a default. Zero is allowed.
                foreach (var setting in new[] { "hitRadius", "stiffness", "gravityPower", "dragForce" })
                    Assert.True(joints[i].GetProperty(setting).GetSingle() >= 0);
            }
            Assert.All(spring.GetProperty("colliderGroups").EnumerateArray(), g => Assert.InRange(g.GetInt32(), 0, groups.Count - 1));
        }
    }

    /// <summary>
    /// Returns the node index the VRM humanoid gives for a bone, and throws if the bone is not in
    /// the file.
    /// </summary>
    private int HumanNode(string path, string bone)
        => set.Json(path).GetProperty("extensions").GetProperty("VRMC_vrm").GetProperty("humanoid").GetProperty("humanBones").GetProperty(bone).GetProperty("node").GetInt32();

    [Fact]
    public void Ears_tails_and_long_hair_swing_on_their_own_chains()
    {
        foreach (var look in Roster.All)
        {
            // Only level 1 is read, since the question is whether the springs follow the look's
            // choices of ears and tail.
            var names = set.Json(AvatarSet.LevelPath(look.Id, 1)).GetProperty("extensions").GetProperty("VRMC_springBone")
                .GetProperty("springs").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
            // Equality tests both directions: a look with ears needs both chains, and a look
            // without ears must not have the pair. The tail check below works the same way.
            Assert.Equal(look.Ears != EarStyle.None, names.Contains("EarL") && names.Contains("EarR"));
            Assert.Equal(look.Tail != TailStyle.None, names.Contains("Tail"));
            // Any spring not named for an ear or the tail counts as hair, and each look needs at
            // least one.
            Assert.True(names.Any(n => n is not ("EarL" or "EarR" or "Tail")), look.Name + " has no swinging hair");
        }
    }

    [Theory]
    [MemberData(nameof(GeneratedSet.Ids), MemberType = typeof(GeneratedSet))]
    public void The_group_model_holds_the_three_levels_under_one_root(string id)
    {
        var path = AvatarSet.GroupPath(id);
        var model = set.Read(path);
        var root = model.DefaultScene.VisualChildren.Single();
        Assert.Equal(id + "_LODChain_LODGroup", root.Name);
        // Names are compared in order, so the levels must be stored as 1, 2, 3 under the root.
        Assert.Equal(new[] { 1, 2, 3 }.Select(l => $"{id}_LODChain_LOD{l}"), root.VisualChildren.Select(c => c.Name));
        var json = set.Json(path);
        var skins = new HashSet<int>();
        foreach (var child in root.VisualChildren)
        {
            var meshes = child.VisualChildren.Where(n => n.Mesh is not null).ToList();
            Assert.Equal(2, meshes.Count);
            Assert.All(meshes, m => Assert.NotNull(m.Skin));
            // Collects one skin index per level; the count of three after the loop proves that no
            // two levels share a skin.
            skins.Add(meshes[0].Skin.LogicalIndex);
            // Each level node carries its own bone map in its extras, because the VRM extension
            // describes a single humanoid for the whole file. Here a bone maps straight to a node
            // index, without the inner "node" property the extension uses.
            var humanBones = json.GetProperty("nodes")[child.LogicalIndex].GetProperty("extras").GetProperty("humanBones");
            var hips = model.LogicalNodes[humanBones.GetProperty("hips").GetInt32()];
            Assert.Equal(child, hips.VisualParent);
        }
        Assert.Equal(3, skins.Count);
        var vrmHips = json.GetProperty("extensions").GetProperty("VRMC_vrm").GetProperty("humanoid").GetProperty("humanBones").GetProperty("hips").GetProperty("node").GetInt32();
        // The file's one VRM humanoid must be the skeleton of the first child, LOD1.
        Assert.Equal(root.VisualChildren.First(), model.LogicalNodes[vrmHips].VisualParent);
    }
}
