/*
 * Checks the transform hierarchy: how local poses combine into world poses, what reparenting
 * keeps, how paths are searched and how a transform can be swapped for a derived kind. The tests
 * build small trees of GameObjects under a HeadlessHost and compare positions within a tolerance
 * and rotations regardless of quaternion sign. Composed recomputes a world matrix from local
 * matrices alone, which gives the last test a reference independent of the world properties it
 * checks.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_rotation_scale_and_translation()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // Goes the other way: the world offset (2, 0, 0) turns back to +Z and is halved by the
        // parent's scale, giving 1.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));
        Near(new Vector3(12, 0, 0), Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix));

        // Setting the world position must solve for the local one. The offset from the parent is
        // (0, 0, 4); undoing the yaw gives (-4, 0, 0), and dividing by scale 2 gives (-2, 0, 0).
        child.Position = new Vector3(10, 0, 4);
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var parent = new GameObject("p").Transform;
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), EulerMath.ToQuaternion(new Vector3(0, 45, 0)));
        var go = new GameObject("c").Transform;
        go.Position = new Vector3(5, 5, 5);
        var rotation = EulerMath.ToQuaternion(new Vector3(10, 20, 30));
        go.Rotation = rotation;

        // By default the world pose is kept, so the local pose is recalculated against the moved
        // and turned parent.
        go.SetParent(parent);
        Near(new Vector3(5, 5, 5), go.Position);
        SameRotation(rotation, go.Rotation);

        // With worldPositionStays false the local values are kept instead. Without a parent they
        // become the world position, so the object jumps to what was its local offset.
        var local = go.LocalPosition;
        go.SetParent(null, worldPositionStays: false);
        Near(local, go.Position);
        Assert.Contains(go.GameObject, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // The refusal must come before any link is changed, which the null parent below confirms.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.Parent);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 200)]
    [InlineData(90, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares rotations, not angles, since several angle triples can mean the same rotation.
        // At a pitch of 90 degrees, for instance, yaw and roll turn about the same axis.
        var q = EulerMath.ToQuaternion(new Vector3(x, y, z));
        SameRotation(q, EulerMath.ToQuaternion(EulerMath.FromQuaternion(q)));
    }

    [Fact]
    public void Axes_follow_right_handed_y_up_z_forward()
    {
        var t = new GameObject("t").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Facing +Z with Y up in a right-handed system puts the right-hand side at -X. The cross
        // product below fixes the handedness, because swapping its operands would give -Y.
        Near(-Vector3.UnitX, t.Right);
        Near(Vector3.UnitY, Vector3.Cross(t.Right, t.Forward));

        t.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_keeps_up()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 1, 5));
        // The offset to the target is (3, 0, 4) with length 5, so forward is (0.6, 0, 0.8).
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Near(Vector3.UnitY, t.Up);

        // Straight up, the view direction is parallel to the usual up vector, which leaves the
        // roll open; only forward is checked.
        t.LookAt(new Vector3(1, 10, 1));
        Near(Vector3.UnitY, t.Forward);
    }

    private static Transform Tree()
    {
        // root / a / b / c, root / x / b (a second "b" deeper than the first)
        var root = new GameObject("root").Transform;
        Transform Add(Transform parent, string name)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(parent);
            return t;
        }
        var a = Add(root, "a");
        var b = Add(a, "b");
        Add(b, "c");
        var x = Add(root, "x");
        // The inner call creates y below x and returns it, so q ends up at root/x/y/q.
        Add(Add(x, "y"), "q");
        return root;
    }

    /// <summary>
    /// "b/c" is no exact path from the root, so the search falls back to a descendant b with a
    /// child c. "a/c" stays null because c is a grandchild of a: the steps of a path must be direct
    /// children.
    /// </summary>
    [Theory]
    [InlineData("a", "root/a")]
    [InlineData("a/b/c", "root/a/b/c")]
    [InlineData("b/c", "root/a/b/c")]
    [InlineData("y/q", "root/x/y/q")]
    [InlineData("q", "root/x/y/q")]
    [InlineData("a/c", null)]
    [InlineData("missing", null)]
    public void Find_takes_the_exact_path_then_the_nearest_descendant(string path, string? expected)
    {
        var found = Tree().Find(path);
        // Compares the full path, so a match of the right name in the wrong place would fail.
        Assert.Equal(expected, found is null ? null : PathOf(found));
    }

    [Fact]
    public void Find_sees_inactive_children_but_GameObject_Find_does_not()
    {
        var root = Tree();
        root.Find("a")!.GameObject.SetActive(false);
        Assert.NotNull(root.Find("a/b/c"));
        // Switching off a hides its whole branch from GameObject.Find, while a search from a
        // transform still goes through it.
        Assert.Null(GameObject.Find("root/a/b/c"));
        Assert.NotNull(GameObject.Find("/root/x/y"));
        Assert.NotNull(GameObject.Find("q"));
        // A leading slash anchors the search at the scene's root objects, and x is not one of
        // them. Without it, as with "q" above, an object at any depth is found.
        Assert.Null(GameObject.Find("/x"));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var root = Tree();
        var x = root.Find("x")!;
        // Siblings are numbered in the order they were added: a is 0 and x is 1.
        Assert.Equal(1, x.GetSiblingIndex());
        x.SetAsFirstSibling();
        Assert.Equal("x", root.GetChild(0).Name);
        x.SetAsLastSibling();
        Assert.Equal("a", root.GetChild(0).Name);
    }

    private static string PathOf(Transform t) => t.Parent is null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    private sealed class WideTransform : Transform
    {
        public float Width { get; set; }
    }

    [Fact]
    public void A_game_object_can_be_made_with_or_switched_to_a_transform_kind()
    {
        var made = new GameObject("w", typeof(WideTransform));
        Assert.IsType<WideTransform>(made.Transform);
        // The requested kind takes the place of the plain transform instead of joining it, so the
        // object has one component.
        Assert.Single(made.Components);

        var parent = new GameObject("p").Transform;
        var go = new GameObject("s");
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child").Transform;
        child.SetParent(go.Transform);

        // Adding a transform kind to an existing object replaces its transform. The new one must
        // take over the parent, the place among the siblings, the children and the local pose;
        // references to the old transform no longer match go.Transform.
        var swapped = (WideTransform)go.AddComponent(typeof(WideTransform));
        Assert.Same(swapped, go.Transform);
        Assert.Same(parent, swapped.Parent);
        Assert.Same(swapped, parent.GetChild(0));
        Assert.Same(swapped, child.Parent);
        Assert.Equal(new Vector3(1, 2, 3), swapped.LocalPosition);
        Assert.Single(go.Components);
    }

    /// <summary>
    /// System.Numerics treats vectors as rows, so the local matrix stands on the left and the
    /// parents follow to the right.
    /// </summary>
    private static Matrix4x4 Composed(Transform t)
        => t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Composed(t.Parent);

    [Fact]
    public void The_world_pose_follows_every_change_up_the_chain()
    {
        var top = new GameObject("top").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        var other = new GameObject("other").Transform;
        mid.SetParent(top);
        leaf.SetParent(mid);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        other.LocalPosition = new Vector3(0, 7, 0);

        // The changes build on each other, so their order matters: other affects the leaf only
        // after mid has been moved below it, and the transform swap comes after the last use of
        // mid.
        var changes = new Action[]
        {
            () => top.LocalPosition = new Vector3(1, 2, 3),
            () => top.LocalEulerAngles = new Vector3(0, 90, 0),
            () => mid.LocalScale = new Vector3(3, 3, 3),
            () => top.Position = new Vector3(-5, 0, 0),
            () => mid.SetParent(other, worldPositionStays: false),
            () => other.Rotation = EulerMath.ToQuaternion(new Vector3(45, 0, 0)),
            () => mid.GameObject.AddComponent(typeof(WideTransform)),
            () => other.LocalPosition = Vector3.Zero,
        };
        foreach (var change in changes)
        {
            // Reads the pose before the change, so that any value remembered from before it would
            // show up as stale afterwards.
            _ = leaf.Position;
            _ = leaf.Rotation;
            change();
            var expected = Composed(leaf);
            Near(expected.Translation, leaf.Position);
            // Subtracting the translation leaves the +Z axis with its scale still in it.
            // TransformDirection gives only the rotation, so it is multiplied by the world scale
            // to match.
            Near(Vector3.Transform(Vector3.UnitZ, expected) - expected.Translation,
                leaf.TransformDirection(Vector3.UnitZ) * leaf.LossyScale.Z);
        }
    }
}
