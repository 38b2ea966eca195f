/*
 * Build first works out, for each level (a model root in the scene), which transform path stands
 * for which humanoid bone, then adds the components that rely on that map. Glossing over the two
 * format generations is done in each step: it reads the 1.0 data if present, else the 0.x data,
 * and converts both to the same components. The objects array is indexed by glTF node number and
 * links the file's node references to transforms. Rest rotations and spring tails are taken from
 * the current pose, so Build must run before anything moves the model.
 */
using System.Numerics;
using System.Text.Json;
using Lumio.Engine.Animation;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Puts the VRM components on each model root: the animator with the humanoid bone map, the
/// look-at head and eye applier, spring bones with their colliders, and expressions. Each
/// component goes to the model root holding the nodes it uses.
/// </summary>
internal sealed class VrmRuntimeBuilder(VrmDocument document, string source, GameObject?[] objects,
    Dictionary<int, List<SkinnedMeshRenderer>> morphRenderers, List<Transform> levels)
{
    /// <summary>
    /// Half a turn about Y, applied to 0.x vectors to match their turned content: (0, 0.06, 0.1)
    /// becomes (0, 0.06, -0.1).
    /// </summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public void Build()
    {
        var humanoid = VrmHumanoidReader.Read(document);
        // The list runs parallel to levels: bonePaths[i] belongs to levels[i].
        var bonePaths = levels.Select(level => BonePaths(level, LevelHumanoid(level, humanoid))).ToList();
        // Must come before the avatars are built from these maps.
        ShareMissingBones(bonePaths);
        // Made once for the whole file, because springs of different levels may refer to the same
        // groups by index.
        var colliders = BuildColliders();
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var model = level.GameObject.AddComponent<VrmModel>();
            model.SpecVersion = document.IsVrm0 ? "0.x" : "1.0";
            model.Title = Meta();
            model.TurnedToFaceForward = document.IsVrm0;
            var animator = level.GameObject.AddComponent<Animator>();
            // The avatar has to be set before AddLookAt, which asks the animator for the head and
            // eye bones.
            animator.Avatar = new HumanoidAvatar(bonePaths[i], level.GameObject.Name);
            if (document.IsVrm)
                ReportHumanoid(level, animator.Avatar, bonePaths[i].Count == 0);
            // Look-at and expressions belong to the level the VRM data describes; other levels only share its skeleton's names.
            if (levels.Count == 1 || (humanoid.TryGetValue(HumanBodyBones.Head, out var head) && LevelOf(Node(head)) == level))
            {
                AddLookAt(level, animator);
                AddExpressions(level);
            }
        }
        // Outside the loop, since the springs are read once per file and AddSpring finds the level
        // for each.
        AddSprings(colliders);
    }

    /// <summary>
    /// The title is stored under "name" in 1.0 and "title" in 0.x; a missing one gives an empty
    /// string.
    /// </summary>
    private string Meta()
    {
        if (document.Vrm1 is { } vrm1)
            return ((JsonElement?)vrm1).Get("meta").String("name") ?? "";
        return document.Vrm0 is { } vrm0 ? ((JsonElement?)vrm0).Get("meta").String("title") ?? "" : "";
    }

    /// <summary>
    /// Only logs; the animator stays on the level either way. An empty map gets its own message, so
    /// the log does not list every required bone.
    /// </summary>
    private void ReportHumanoid(Transform level, HumanoidAvatar avatar, bool none)
    {
        if (none)
        {
            Log.Warning($"Vrm: '{source}' has no humanoid bone map; \"{level.GameObject.Name}\" cannot be animated as a humanoid.");
            return;
        }
        var missing = HumanoidAvatar.RequiredBones.Where(b => avatar.GetBonePath(b) is null).ToArray();
        if (missing.Length > 0)
            Log.Warning($"Vrm: '{source}': \"{level.GameObject.Name}\" misses the humanoid bones {string.Join(", ", missing)}; it cannot be animated as a humanoid.");
    }

    private Dictionary<HumanBodyBones, string> BonePaths(Transform level, Dictionary<HumanBodyBones, int> humanoid)
    {
        var paths = new Dictionary<HumanBodyBones, string>();
        foreach (var (bone, node) in humanoid)
        {
            // Skips bones whose node is missing or lies under another level, so a file-wide map
            // yields only this level's share.
            if (Node(node) is { } t && (t == level || t.IsChildOf(level)))
                paths[bone] = PathBelow(level, t);
        }
        return paths;
    }

    /// <summary>A level's own bone map where its root carries one, else the file's.</summary>
    private Dictionary<HumanBodyBones, int> LevelHumanoid(Transform level, Dictionary<HumanBodyBones, int> humanoid)
    {
        // Gets from the transform back to its node number; a level that no node produced gives -1
        // and uses the file's map.
        var node = Array.FindIndex(objects, o => o is not null && o.Transform == level);
        var own = node >= 0 ? VrmHumanoidReader.ReadLevel(document, node) : [];
        return own.Count > 0 ? own : humanoid;
    }

    /// <summary>Level models name their skeletons alike: a bone one level maps is found by the same path in another.</summary>
    private void ShareMissingBones(List<Dictionary<HumanBodyBones, string>> bonePaths)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            // The list also includes the level's own map, but all its bones are already present,
            // so nothing is added to it while it is being enumerated.
            foreach (var other in bonePaths)
            {
                foreach (var (bone, path) in other)
                {
                    // A bone the level already maps is never overwritten, and the first map whose
                    // path exists here wins.
                    if (!bonePaths[i].ContainsKey(bone) && levels[i].Find(path) is not null)
                        bonePaths[i][bone] = path;
                }
            }
        }
    }

    /// <summary>
    /// Null stands for both an index out of range and a node without an object, so callers need one
    /// check only.
    /// </summary>
    private Transform? Node(int index) => index >= 0 && index < objects.Length ? objects[index]?.Transform : null;

    /// <summary>
    /// The first level that is t or holds it; null when t lies outside all of them.
    /// </summary>
    private Transform? LevelOf(Transform? t)
        => t is null ? null : levels.FirstOrDefault(level => t == level || t.IsChildOf(level));

    /// <summary>
    /// Collects names from t upward and reverses them, for example "Hips/Spine/Head". For the root
    /// itself the path is empty. The root must be above t, or the walk runs on to the top of the
    /// scene.
    /// </summary>
    internal static string PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.Parent)
            parts.Add(p.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Takes the level's own rotation out, so the result does not depend on how the model stands in
    /// the scene: a level at 90° about Y and a bone at 100° leave 10°.
    /// </summary>
    private static Quaternion RestRelative(Transform level, Transform t)
        => Quaternion.Normalize(Quaternion.Inverse(level.Rotation) * t.Rotation);

    /// <summary>
    /// Reads both formats into the same locals, then adds up to two components: one for the gaze
    /// itself and one that turns the eye bones.
    /// </summary>
    private void AddLookAt(Transform level, Animator animator)
    {
        // The gaze is measured from the head, so without one there is nothing to add.
        if (animator.GetBoneTransform(HumanBodyBones.Head) is not { } head)
            return;
        JsonElement? lookAt;
        Vector3 offset;
        bool byBones;
        VrmLookAtRange inner, outer, down, up;
        if (document.Vrm1 is { } vrm1)
        {
            lookAt = ((JsonElement?)vrm1).Get("lookAt");
            offset = lookAt.Vector3("offsetFromHeadBone", new Vector3(0, 0.06f, 0));
            // A missing type counts as bone. The comparison is case-sensitive, and 0.x writes the
            // same value as "Bone".
            byBones = lookAt.String("type") is null or "bone";
            (inner, outer, down, up) = (Range1(lookAt, "rangeMapHorizontalInner"), Range1(lookAt, "rangeMapHorizontalOuter"),
                Range1(lookAt, "rangeMapVerticalDown"), Range1(lookAt, "rangeMapVerticalUp"));
        }
        else if (document.Vrm0 is { } vrm0)
        {
            lookAt = ((JsonElement?)vrm0).Get("firstPerson");
            // 0.x offsets belong to the model before its half turn, so they are turned with it.
            offset = Vector3.Transform(lookAt.XYZ("firstPersonBoneOffset", new Vector3(0, 0.06f, 0)), Turn);
            byBones = lookAt.String("lookAtTypeName") is null or "Bone";
            (inner, outer, down, up) = (Range0(lookAt, "lookAtHorizontalInner"), Range0(lookAt, "lookAtHorizontalOuter"),
                Range0(lookAt, "lookAtVerticalDown"), Range0(lookAt, "lookAtVerticalUp"));
        }
        else
        {
            return;
        }
        var lookAtHead = level.GameObject.AddComponent<VrmLookAtHead>();
        lookAtHead.Head = head;
        lookAtHead.OffsetFromHead = offset;
        lookAtHead.HeadRestRotation = RestRelative(level, head);
        var left = animator.GetBoneTransform(HumanBodyBones.LeftEye);
        var right = animator.GetBoneTransform(HumanBodyBones.RightEye);
        // The head component stays even when the eyes are not driven by bones. One eye bone is
        // enough to go on.
        if (!byBones || (left is null && right is null))
            return;
        var applier = level.GameObject.AddComponent<VrmLookAtBoneApplier>();
        applier.Head = lookAtHead;
        applier.LeftEye = left;
        applier.RightEye = right;
        // Each eye keeps two rest rotations: one relative to its parent and one relative to the
        // level.
        if (left is not null)
            (applier.LeftEyeRest, applier.LeftEyeRestWorld) = (left.LocalRotation, RestRelative(level, left));
        if (right is not null)
            (applier.RightEyeRest, applier.RightEyeRestWorld) = (right.LocalRotation, RestRelative(level, right));
        (applier.HorizontalInner, applier.HorizontalOuter, applier.VerticalDown, applier.VerticalUp) = (inner, outer, down, up);
    }

    /// <summary>
    /// A missing map uses the default range, while a map that lacks a key uses 90 for the input or
    /// 10 for the output.
    /// </summary>
    private static VrmLookAtRange Range1(JsonElement? lookAt, string name)
    {
        var map = lookAt.Get(name);
        return map is null ? VrmLookAtRange.Default : new VrmLookAtRange(map.Float("inputMaxValue", 90f), map.Float("outputScale", 10f));
    }

    /// <summary>
    /// The 0.x counterpart of Range1: xRange is the input limit and yRange the output.
    /// </summary>
    private static VrmLookAtRange Range0(JsonElement? lookAt, string name)
    {
        var map = lookAt.Get(name);
        return map is null ? VrmLookAtRange.Default : new VrmLookAtRange(map.Float("xRange", 90f), map.Float("yRange", 10f));
    }

    /// <summary>
    /// An expression is kept even if none of its binds can be resolved, so its name still exists on
    /// the model.
    /// </summary>
    private void AddExpressions(Transform level)
    {
        var expressions = new List<VrmExpression>();
        if (document.Vrm1 is { } vrm1)
        {
            var all = ((JsonElement?)vrm1).Get("expressions");
            foreach (var group in new[] { "preset", "custom" })
            {
                foreach (var entry in all.Members(group))
                {
                    JsonElement? e = entry.Value;
                    // 1.0 binds name a node and carry weights from 0 to 1.
                    var binds = e.Array("morphTargetBinds").Select(b => (JsonElement?)b)
                        .Select(b => Bind(level, RenderersOfNode(b.Int("node")), b.Int("index"), b.Float("weight", 1f)));
                    expressions.Add(Expression(entry.Name, e.Bool("isBinary"), binds));
                }
            }
        }
        else if (document.Vrm0 is { } vrm0)
        {
            foreach (var group in ((JsonElement?)vrm0).Get("blendShapeMaster").Array("blendShapeGroups"))
            {
                JsonElement? g = group;
                // A known preset gets its 1.0 name, so both formats end up with the same names;
                // otherwise the group's own name is used.
                var name = PresetName0(g.String("presetName")) ?? g.String("name") ?? "";
                // 0.x binds name a mesh rather than a node and use percentages: 75 becomes 0.75.
                var binds = g.Array("binds").Select(b => (JsonElement?)b)
                    .Select(b => Bind(level, RenderersOfMesh(b.Int("mesh")), b.Int("index"), b.Float("weight", 100f) / 100f));
                expressions.Add(Expression(name, g.Bool("isBinary"), binds));
            }
        }
        if (expressions.Count > 0)
            level.GameObject.AddComponent<VrmExpressions>().Expressions = [.. expressions];
    }

    /// <summary>
    /// OfType drops the nulls that Bind returns for unusable binds; the spread also runs the lazy
    /// queries here, once.
    /// </summary>
    private static VrmExpression Expression(string name, bool binary, IEnumerable<VrmMorphBind?> binds)
        => new() { Name = name, IsBinary = binary, Binds = [.. binds.OfType<VrmMorphBind>()] };

    /// <summary>
    /// One node can have several renderers, so a bind drives each one in this level that has the
    /// shape. Null means none was left.
    /// </summary>
    private VrmMorphBind? Bind(Transform level, IEnumerable<SkinnedMeshRenderer> renderers, int index, float weight)
    {
        var inLevel = renderers.Where(r => r.Transform.IsChildOf(level) || r.Transform == level)
            .Where(r => index >= 0 && index < r.BlendShapeCount).ToArray();
        return inLevel.Length == 0 ? null : new VrmMorphBind { Renderers = inLevel, Index = index, Weight = Math.Clamp(weight, 0f, 1f) };
    }

    private IEnumerable<SkinnedMeshRenderer> RenderersOfNode(int node) => morphRenderers.GetValueOrDefault(node) ?? [];

    /// <summary>
    /// Several nodes may show the same mesh, so the renderers of each are gathered.
    /// </summary>
    private IEnumerable<SkinnedMeshRenderer> RenderersOfMesh(int mesh)
        => document.Model.LogicalNodes.Where(n => n.Mesh?.LogicalIndex == mesh).SelectMany(n => RenderersOfNode(n.LogicalIndex));

    /// <summary>
    /// Compared in lower case, so "Blink_L" gives "blinkLeft". Null tells the caller to use the
    /// group's own name.
    /// </summary>
    private static string? PresetName0(string? preset) => preset?.ToLowerInvariant() switch
    {
        "joy" => "happy",
        "angry" => "angry",
        "sorrow" => "sad",
        "fun" => "relaxed",
        "a" => "aa",
        "i" => "ih",
        "u" => "ou",
        "e" => "ee",
        "o" => "oh",
        "blink" => "blink",
        "blink_l" => "blinkLeft",
        "blink_r" => "blinkRight",
        "lookup" => "lookUp",
        "lookdown" => "lookDown",
        "lookleft" => "lookLeft",
        "lookright" => "lookRight",
        "neutral" => "neutral",
        _ => null,
    };

    /// <summary>The colliders by collider group: 1.0 groups list colliders, 0.x groups hold them.</summary>
    private List<VrmSpringBoneCollider[]> BuildColliders()
    {
        // Springs refer to groups by position, so each group in the file must add exactly one
        // entry, even an empty one.
        var groups = new List<VrmSpringBoneCollider[]>();
        if (document.SpringBone1 is { } spring)
        {
            var colliders = new List<VrmSpringBoneCollider?>();
            foreach (var c in ((JsonElement?)spring).Array("colliders"))
            {
                JsonElement? collider = c;
                var node = Node(collider.Int("node"));
                var shape = collider.Get("shape");
                var sphere = shape.Get("sphere");
                var capsule = shape.Get("capsule");
                if (node is null || (sphere is null && capsule is null))
                {
                    // The null holds the place of a collider that cannot be built, because groups
                    // name colliders by index. With [a, null, c], a group listing 0, 1 and 2 gets
                    // a and c.
                    colliders.Add(null);
                    continue;
                }
                var component = node.GameObject.AddComponent<VrmSpringBoneCollider>();
                var s = sphere ?? capsule;
                component.Offset = s.Vector3("offset", Vector3.Zero);
                component.Radius = s.Float("radius", 0f);
                component.IsCapsule = capsule is not null;
                component.Tail = s.Vector3("tail", Vector3.Zero);
                colliders.Add(component);
            }
            foreach (var g in ((JsonElement?)spring).Array("colliderGroups"))
            {
                // Entries that are not integers, are out of range or point at a null are left out.
                groups.Add([.. ((JsonElement?)g).Array("colliders")
                    .Select(i => i.TryGetInt32(out var k) && k >= 0 && k < colliders.Count ? colliders[k] : null)
                    .OfType<VrmSpringBoneCollider>()]);
            }
        }
        else if (document.Vrm0 is { } vrm0)
        {
            foreach (var g in ((JsonElement?)vrm0).Get("secondaryAnimation").Array("colliderGroups"))
            {
                JsonElement? group = g;
                var node = Node(group.Int("node"));
                // A missing node still adds an empty group, so the numbers of later groups do not
                // shift.
                groups.Add(node is null ? [] : [.. group.Array("colliders").Select(c =>
                {
                    JsonElement? collider = c;
                    var component = node.GameObject.AddComponent<VrmSpringBoneCollider>();
                    component.Offset = collider.XYZ("offset", Vector3.Zero);
                    component.Radius = collider.Float("radius", 0f);
                    return component;
                })]);
            }
        }
        return groups;
    }

    /// <summary>
    /// The list must be the one from BuildColliders, in file order, as springs pick their groups
    /// from it by index.
    /// </summary>
    private void AddSprings(List<VrmSpringBoneCollider[]> colliderGroups)
    {
        if (document.SpringBone1 is { } spring)
        {
            foreach (var s in ((JsonElement?)spring).Array("springs"))
            {
                JsonElement? chain = s;
                var nodes = chain.Array("joints").Select(j => ((JsonElement?)j, Node(((JsonElement?)j).Int("node")))).ToList();
                var joints = new List<VrmSpringJoint>();
                // Each joint swings toward the next one, so the last serves only as a tail: 4
                // nodes give 3 joints.
                for (var k = 0; k + 1 < nodes.Count; k++)
                {
                    var (settings, bone) = nodes[k];
                    var tail = nodes[k + 1].Item2;
                    // A missing node removes both segments it touches: nodes A, missing, C leave
                    // no joint at all.
                    if (bone is null || tail is null)
                        continue;
                    // The tail's world position is brought into the bone's own space, which holds
                    // however many transforms lie between the two.
                    joints.Add(Joint(bone, bone.InverseTransformPoint(tail.Position), settings.Float("stiffness", 1f),
                        settings.Float("gravityPower", 0f), settings.Vector3("gravityDir", -Vector3.UnitY),
                        settings.Float("dragForce", 0.5f), settings.Float("hitRadius", 0f)));
                }
                AddSpring(chain.String("name") ?? "", joints, Groups(chain, colliderGroups), Node(chain.Int("center")));
            }
        }
        else if (document.Vrm0 is { } vrm0)
        {
            foreach (var g in ((JsonElement?)vrm0).Get("secondaryAnimation").Array("boneGroups"))
            {
                JsonElement? group = g;
                var joints = new List<VrmSpringJoint>();
                foreach (var b in group.Array("bones"))
                {
                    // All roots of a group share one joint list and so end up in one spring.
                    if (b.TryGetInt32(out var index) && Node(index) is { } bone)
                        AddChain0(bone, group, joints);
                }
                AddSpring(group.String("comment") ?? "", joints, Groups(group, colliderGroups), Node(group.Int("center")));
            }
        }
    }

    /// <summary>A 0.x group names chain roots; every bone below them swings, the last ones toward a point 7 cm past them.</summary>
    private void AddChain0(Transform bone, JsonElement? group, List<VrmSpringJoint> joints)
    {
        // With children, the first one sets the tail. A last bone extends its own offset: (0,
        // -0.1, 0) gives (0, -0.07, 0). An offset of almost no length has no direction, so
        // straight down is used.
        var tail = bone.ChildCount > 0
            ? bone.GetChild(0).LocalPosition
            : (bone.LocalPosition.LengthSquared() > 1e-12f ? Vector3.Normalize(bone.LocalPosition) : -Vector3.UnitY) * 0.07f;
        var gravity = group.XYZ("gravityDir", -Vector3.UnitY);
        // The key "stiffiness" is spelled this way in the 0.x format; with a corrected spelling it
        // would not be found and the default 1 would apply. Gravity is turned along with the
        // model.
        joints.Add(Joint(bone, tail, group.Float("stiffiness", 1f), group.Float("gravityPower", 0f),
            Vector3.Transform(gravity, Turn), group.Float("dragForce", 0.4f), group.Float("hitRadius", 0.02f)));
        // Goes down into every child, not just the first, and adds a parent before its children.
        for (var i = 0; i < bone.ChildCount; i++)
            AddChain0(bone.GetChild(i), group, joints);
    }

    /// <summary>
    /// Records the bone's present local rotation as its rest pose. A gravity direction of almost
    /// zero length cannot be normalised and becomes straight down.
    /// </summary>
    private static VrmSpringJoint Joint(Transform bone, Vector3 tailLocal, float stiffness, float gravityPower,
        Vector3 gravityDirection, float drag, float hitRadius) => new()
    {
        Bone = bone,
        TailLocal = tailLocal,
        RestLocalRotation = bone.LocalRotation,
        Stiffness = stiffness,
        GravityPower = gravityPower,
        GravityDirection = gravityDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(gravityDirection) : -Vector3.UnitY,
        DragForce = drag,
        HitRadius = hitRadius,
    };

    /// <summary>
    /// Unknown group numbers add nothing, and the colliders of the valid ones are joined in the
    /// order listed.
    /// </summary>
    private static VrmSpringBoneCollider[] Groups(JsonElement? chain, List<VrmSpringBoneCollider[]> groups)
        => [.. chain.Array("colliderGroups").SelectMany(g => g.TryGetInt32(out var i) && i >= 0 && i < groups.Count ? groups[i] : [])];

    /// <summary>
    /// Only the first joint decides the level, so a chain is expected to stay within one. The empty
    /// check must come first, as joints[0] would throw; a chain with no joints or outside the
    /// levels adds no component.
    /// </summary>
    private void AddSpring(string name, List<VrmSpringJoint> joints, VrmSpringBoneCollider[] colliders, Transform? center)
    {
        if (joints.Count == 0 || LevelOf(joints[0].Bone) is not { } level)
            return;
        var spring = level.GameObject.AddComponent<VrmSpringBone>();
        spring.Comment = name;
        spring.Joints = [.. joints];
        spring.Colliders = colliders;
        spring.Center = center;
    }
}
