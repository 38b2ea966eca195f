/*
 * Turns the glTF scene into engine objects in a fixed order: the node tree first, then materials
 * and renderers, then the VRM components. Build drives these steps and CreateNode fills _objects,
 * the table from glTF node index to created object. AddRenderers and SkinBones look nodes up
 * there, so the whole tree must exist before the first renderer is made: a skin can name joints
 * anywhere in it. The same table, the morph renderers and the model roots are finally handed to
 * VrmRuntimeBuilder.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Builds the object hierarchy of a VRM file: one object per scene node, renderers for its
/// meshes (skinned ones cut to palette-sized pieces), then the VRM components per model root.
/// A file whose one scene root holds children named "..._LODChain_LOD1/2/3" is a level group:
/// that root is the model's root and each level child is a model root of its own.
/// </summary>
internal sealed class VrmSceneBuilder(VrmDocument document, string source)
{
    private const string LevelMarker = "_LODChain_LOD";

    /// <summary>
    /// Indexed by the node's LogicalIndex; an entry stays null for a node the chosen scene does not
    /// reach.
    /// </summary>
    private GameObject?[] _objects = [];
    private Material[] _materials = [];
    /// <summary>
    /// Keyed by node index, not mesh index, since two nodes may share a mesh. Holds only renderers
    /// with blend shapes, several per node when its mesh was cut.
    /// </summary>
    private readonly Dictionary<int, List<SkinnedMeshRenderer>> _morphRenderers = [];
    /// <summary>
    /// The skin is part of the key because a piece's joint list refers to that skin; -1 stands for
    /// no skin.
    /// </summary>
    private readonly Dictionary<(int Mesh, int Skin), List<VrmMeshReader.Piece>> _meshCache = [];

    public GameObject Build()
    {
        var model = document.Model;
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new InvalidDataException("the file has no scene");
        var roots = scene.VisualChildren.ToList();
        _objects = new GameObject?[model.LogicalNodes.Count];
        // Only direct children of a single root count, so a scene with two roots is never a group,
        // whatever its nodes are called.
        var isGroup = roots.Count == 1 && roots[0].VisualChildren.Any(c => c.Name?.Contains(LevelMarker, StringComparison.Ordinal) == true);
        GameObject root;
        if (isGroup)
        {
            root = CreateNode(roots[0], null);
        }
        else
        {
            root = new GameObject(document.Name);
            foreach (var node in roots)
                CreateNode(node, root.Transform);
            // Runs after the roots are created because it turns the children; the new root keeps
            // its own rotation.
            if (document.IsVrm0)
                TurnToFaceForward(root.Transform);
        }
        // AddRenderers picks materials from this array by index, so it must be filled before the
        // loop below.
        _materials = new VrmMaterialReader(document, source).ReadAll();
        var meshReader = new VrmMeshReader(document, source);
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh is not null && _objects[node.LogicalIndex] is { } go)
                AddRenderers(node, go, meshReader);
        }

        var levels = isGroup
            ? Enumerable.Range(0, root.Transform.ChildCount).Select(root.Transform.GetChild)
                .Where(t => t.GameObject.Name.Contains(LevelMarker, StringComparison.Ordinal)).ToList()
            : [root.Transform];
        new VrmRuntimeBuilder(document, source, _objects, _morphRenderers, levels).Build();
        return root;
    }

    private GameObject CreateNode(GltfNode node, Transform? parent)
    {
        // A nameless node 7 becomes "node7". If a sibling already has the name, the index is
        // added: a second "Hair" with index 12 becomes "Hair_12". Only siblings are compared, so
        // names can repeat elsewhere in the tree.
        var name = (node.Name is { Length: > 0 } n ? n : $"node{node.LogicalIndex}").Replace('/', '_');
        if (parent is not null && HasChild(parent, name))
            name += "_" + node.LogicalIndex;
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        // Decompose fails on a matrix with shear, for example. The object then keeps its default
        // local transform, and its children are still built below it.
        if (Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation))
        {
            go.Transform.LocalPosition = translation;
            go.Transform.LocalRotation = Quaternion.Normalize(rotation);
            go.Transform.LocalScale = scale;
        }
        else
        {
            Log.Warning($"Vrm: '{source}': node \"{name}\" has a transform that is not a rotation, scale and move; it stays at rest.");
        }
        _objects[node.LogicalIndex] = go;
        foreach (var child in node.VisualChildren)
            CreateNode(child, go.Transform);
        return go;
    }

    private static bool HasChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GameObject.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>0.x models face −Z; turned half round about the vertical they face +Z like 1.0 models.</summary>
    private static void TurnToFaceForward(Transform root)
    {
        // Position and rotation must both turn, so each child swings about the root's origin as a
        // rigid whole: (1, 2, 3) moves to (-1, 2, -3). The turn stands on the left of the product,
        // so it applies after the child's own rotation.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            child.LocalPosition = Vector3.Transform(child.LocalPosition, turn);
            child.LocalRotation = Quaternion.Normalize(turn * child.LocalRotation);
        }
    }

    private void AddRenderers(GltfNode node, GameObject go, VrmMeshReader meshReader)
    {
        var skin = node.Skin;
        var key = (node.Mesh.LogicalIndex, skin?.LogicalIndex ?? -1);
        if (!_meshCache.TryGetValue(key, out var pieces))
        {
            pieces = meshReader.Read(node.Mesh, skin);
            _meshCache[key] = pieces;
        }
        var bones = skin is null ? [] : SkinBones(skin);
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var holder = go;
            // A single piece sits on the node's own object; several get one child each, such as
            // "Body.0" and "Body.1".
            if (pieces.Count > 1)
            {
                holder = new GameObject($"{go.Name}.{i}");
                holder.Transform.SetParent(go.Transform, false);
            }
            var material = piece.Material >= 0 && piece.Material < _materials.Length ? _materials[piece.Material] : null;
            // A mesh with blend shapes but no joints still takes the skinned path below, with an
            // empty bone list.
            if (piece.Joints.Length == 0 && piece.Mesh.BlendShapes.Length == 0)
            {
                var renderer = holder.AddComponent<MeshRenderer>();
                renderer.Mesh = piece.Mesh;
                renderer.Material = material;
                continue;
            }
            var skinned = holder.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = piece.Mesh;
            skinned.Material = material;
            // Maps the piece's own bone slots to skin joints: Joints of [4, 9] puts joint 4 in
            // slot 0 and joint 9 in slot 1. A missing bone leaves a null rather than closing the
            // gap, because slots must stay in line with the mesh's BindPoses.
            skinned.Bones = [.. piece.Joints.Select(j => j < bones.Length ? bones[j] : null)];
            // Reads Bones, so it must follow the assignment above.
            SetBounds(skinned, piece);
            if (piece.Mesh.BlendShapes.Length > 0)
            {
                if (!_morphRenderers.TryGetValue(node.LogicalIndex, out var list))
                    _morphRenderers[node.LogicalIndex] = list = [];
                list.Add(skinned);
            }
        }
    }

    private Transform?[] SkinBones(SharpGLTF.Schema2.Skin skin)
    {
        var bones = new Transform?[skin.JointsCount];
        for (var i = 0; i < bones.Length; i++)
            bones[i] = _objects[skin.GetJoint(i).Joint.LogicalIndex]?.Transform;
        return bones;
    }

    /// <summary>Bounds follow the piece's topmost bone; padded, since limbs leave the rest pose's box.</summary>
    private static void SetBounds(SkinnedMeshRenderer renderer, VrmMeshReader.Piece piece)
    {
        var mesh = piece.Mesh;
        // An extent of 0.4 grows to 0.6; the fixed 0.1 gives even a flat mesh some thickness.
        var padded = new Bounds(mesh.Bounds.Center, mesh.Bounds.Extents * 1.25f + new Vector3(0.1f));
        var root = -1;
        var depth = int.MaxValue;
        for (var i = 0; i < renderer.Bones.Length; i++)
        {
            if (renderer.Bones[i] is not { } bone)
                continue;
            var d = Depth(bone);
            // The strict comparison lets the first of equally high bones win.
            if (d < depth)
                (root, depth) = (i, d);
        }
        // Without a usable bone the box stays in mesh space and no root bone is set.
        if (root < 0)
        {
            renderer.LocalBounds = padded;
            return;
        }
        renderer.RootBone = renderer.Bones[root];
        // The bind pose takes mesh space to the root bone's space, so the box is transformed by it
        // to move with that bone.
        renderer.RootBoneBindPose = mesh.BindPoses[root];
        renderer.LocalBounds = padded.Transform(mesh.BindPoses[root]);
    }

    /// <summary>
    /// Counts the ancestors; an object without a parent has depth 0.
    /// </summary>
    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }
}
