/*
 * Stores a local pose and a two-way parent/child link, and derives the world pose from them on
 * demand. Writing a local value marks this transform and its descendants dirty; reading a world
 * value refreshes upwards through the parents and caches the result. World setters convert into
 * the parent's space and then go through the local setters. Code that changes links or writes pose
 * fields directly must invalidate the cache itself, and must keep the child list, the parent field
 * and the scene's root list in step.
 */
using System.Numerics;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a game object within its parent. Right-handed, +Y up, forward
/// is local +Z, so an object's right hand points along local −X.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order. An entry here must have its _parent set to this transform.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose cache. Invariant: a dirty transform has only dirty descendants.
    private bool _worldDirty = true;
    /// <summary>
    /// Both cached values are valid only while _worldDirty is false, so read them through
    /// RefreshWorld.
    /// </summary>
    private Matrix4x4 _world;
    private Quaternion _worldRotation;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            InvalidateWorld();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Keeps the stored rotation at unit length, which the matrix and the inverse-rotation
            // code rely on.
            _localRotation = Quaternion.Normalize(value);
            InvalidateWorld();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            InvalidateWorld();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.FromQuaternion(_localRotation);
        set => LocalRotation = EulerMath.ToQuaternion(value);
    }

    /// <summary>
    /// Goes through the parent's matrix only, so this transform's own cache is not needed. Under an
    /// unrotated parent at (10,0,0) with scale 2, local (1,0,0) reads as (12,0,0), and writing
    /// (12,0,0) stores (1,0,0) again.
    /// </summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            RefreshWorld();
            return _worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse goes on the left. With a
        // parent turned 90 degrees about Y, a world turn of 120 about Y is stored as 30.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.FromQuaternion(Rotation);
        set => Rotation = EulerMath.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents cause.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotate, then translate. With
    /// scale 2 and position (1,0,0), the point (3,0,0) goes to (6,0,0) and then to (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: <c>Vector3.Transform(p, LocalToWorldMatrix)</c> maps local to world.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return _world;
        }
    }

    /// <summary>
    /// Reading the parent's world properties refreshes the parent first, so the recursion climbs to
    /// the nearest clean ancestor. A transform therefore becomes clean only once its ancestors are,
    /// which upholds the invariant.
    /// </summary>
    private void RefreshWorld()
    {
        if (!_worldDirty)
            return;
        if (_parent is null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            // The matrix product puts local first, for row vectors, while the quaternion product
            // below puts the parent first. Both mean that the local step is applied before the
            // parent's.
            _world = LocalMatrix * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    private void InvalidateWorld()
    {
        // Stopping here is correct only because the descendants of a dirty transform are already
        // dirty. It also makes repeated writes between two reads cheap.
        if (_worldDirty)
            return;
        _worldDirty = true;
        foreach (var child in _children)
            child.InvalidateWorld();
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale axis, gives the identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
        => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction)
        => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var direction = target - Position;
        // The limit is on the squared length, so targets closer than about 1e-6 leave the rotation
        // alone. Normalizing a zero direction would give NaN.
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = LookRotation(direction, up ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The forward vector must not be zero. For forward +Z and up +Y, left is +X and the
        // recomputed up is +Y, which gives the identity rotation.
        var f = Vector3.Normalize(forward);
        var left = Vector3.Cross(up, f);
        if (left.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any left that is perpendicular will do.
            left = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        left = Vector3.Normalize(left);
        var u = Vector3.Cross(f, left);
        // The rows are the images of local X, Y and Z, as row vectors need. Local X maps to left
        // because right is local −X.
        var m = new Matrix4x4(
            left.X, left.Y, left.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/>. Detached (null), it becomes a root of
    /// the active scene, like a new object; only off-scene templates stay off-scene.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent)
            return;
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            // Starts at the new parent itself, so parenting to oneself is refused too. A cycle
            // would make the loops that climb to the root run forever.
            for (var t = parent; t is not null; t = t._parent)
            {
                if (t == this)
                    throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            }
        }

        // The world pose has to be read while the old parent is still linked. The scene is also
        // read before unlinking; it stays null for an off-scene object, which then joins no root
        // list.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var scene = GameObject.Scene is null ? null : SceneManager.ActiveScene;

        Unlink();
        if (parent is null)
        {
            GameObject.RootScene = scene;
            scene?.AddRoot(GameObject);
        }
        else
        {
            GameObject.RootScene = null;
            parent._children.Add(this);
        }
        _parent = parent;
        // Clearing the flag first makes InvalidateWorld walk the subtree instead of returning at
        // once.
        _worldDirty = false;
        InvalidateWorld();

        // These setters convert through the new parent, so _parent must already be assigned. World
        // scale 6 under a parent of scale 2 becomes local scale 3. When the flag is false, the
        // local pose is left as it was.
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }

        // Hooks run once links and pose are settled. The old parent's hook has already run inside
        // Unlink.
        OnParentChanged();
        parent?.OnChildrenChanged();
        GameObject.RefreshActivity();
    }

    /// <summary>
    /// For a parent scale of almost zero the world scale is kept as the local one, which avoids
    /// infinity or NaN.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Called after this transform moved to another parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    public int GetSiblingIndex() => Siblings()?.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings();
        if (siblings is null)
            return;
        siblings.Remove(this);
        // The index is clamped after removal, so it counts positions in the shortened list. Moving
        // A to 2 in [A,B,C] leaves [B,C] and inserts at the end, giving [B,C,A]; int.MaxValue also
        // means last.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        _parent?.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Returns the live list, so SetSiblingIndex edits it in place. It is null for a root without a
    /// scene.
    /// </summary>
    private List<Transform>? Siblings()
        => _parent is not null ? _parent._children : GameObject.RootScene?.RootTransforms;

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Finds a descendant by relative path "a/b/c" (inactive ones included). The exact path from
    /// here wins; otherwise the nearest descendant, direct children first, from which the path resolves.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
            return null;
        var exact = FindExact(path);
        if (exact is not null)
            return exact;

        // Breadth-first order makes a shallower starting point win over a deeper one.
        var queue = new Queue<Transform>(_children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            var found = t.FindExact(path);
            if (found is not null)
                return found;
            foreach (var child in t._children)
                queue.Enqueue(child);
        }
        return null;
    }

    /// <summary>
    /// Follows the first child with each name and does not go back to try a later child of the same
    /// name. Empty parts are skipped, so "a//b" equals "a/b", and "/" alone gives null.
    /// </summary>
    internal Transform? FindExact(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current == this ? null : current;
    }

    internal Transform[] ChildrenSnapshot() => _children.Count == 0 ? [] : [.. _children];

    /// <summary>
    /// The caller must dispose the snapshot to hand its array back to the pool.
    /// </summary>
    internal PooledSnapshot<Transform> PooledChildren() => new(_children);

    /// <summary>
    /// Removes only the list entry. _parent and RootScene still hold their old values during the
    /// parent's hook and afterwards, so the caller must update them.
    /// </summary>
    private void Unlink()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
        }
        else
        {
            GameObject.RootScene?.RemoveRoot(GameObject);
        }
    }

    internal void DetachForDestroy()
    {
        Unlink();
        _parent = null;
        GameObject.RootScene = null;
    }

    /// <summary>Takes the place of <paramref name="old"/> when a game object swaps its transform kind.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        foreach (var child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        // A new transform starts dirty while the adopted children may be clean. Clearing the flag
        // first lets the invalidation reach them.
        _worldDirty = false;
        InvalidateWorld();
        old._children.Clear();
        var siblings = _parent?._children ?? GameObject.RootScene?.RootTransforms;
        if (siblings is not null)
        {
            var index = siblings.IndexOf(old);
            // Replacing the entry in place keeps the sibling index.
            if (index >= 0)
                siblings[index] = this;
        }
        old._parent = null;
    }

    /// <summary>
    /// Writes the fields directly so the subtree is invalidated once rather than three times. The
    /// source rotation is already normalized.
    /// </summary>
    internal void CopyPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        _worldDirty = false;
        InvalidateWorld();
    }

    /// <summary>Puts a fresh, off-scene clone under this transform; activity is refreshed by the caller.</summary>
    internal void AttachClone(Transform child)
    {
        // Both ends are linked before either hook runs, so the hooks see the finished hierarchy.
        LinkCloneChild(child);
        child.OnParentChanged();
        OnChildrenChanged();
    }

    /// <summary>Links a fresh clone under its cloned parent without running hooks.</summary>
    internal void LinkCloneChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child._worldDirty = false;
        child.InvalidateWorld();
    }
}
