/*
 * Checks what EngineObject.Instantiate does with a hierarchy: which values it copies, which
 * references it redirects into the clone, which it leaves shared, and where the clone ends up.
 * View holds fields of many kinds, so one clone of it covers the copying rules. The placement test
 * compares the Instantiate overloads, and the last test covers templates that stay dormant in
 * Resources until cloned.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Tests;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The attribute gives each clone a Settings of its own, and the Target inside it is redirected
    /// as well.
    /// </summary>
    [CopyOnInstantiate]
    private sealed class Settings
    {
        public int Level;
        public GameObject? Target;
    }

    /// <summary>
    /// Without the attribute a plain class is shared: template and clone hold the same instance, so
    /// a change made through one shows in the other.
    /// </summary>
    private sealed class Listeners
    {
        public readonly List<Action> Actions = [];
    }

    private struct Link
    {
        public Transform? Node;
        public float Weight;
    }

    private sealed class View : Behaviour
    {
        public int Count;
        public string Label = "";
        public Vector3 Offset;
        public GameObject? ItemTemplate;
        public View? Self;
        public Transform? Outside;
        public TextAsset? Asset;
        public int[] Numbers = [];
        public List<GameObject> Items = [];
        /// <summary>
        /// Set to the same list as Items, to check that the clone gets one new list in both fields,
        /// not two equal ones.
        /// </summary>
        public List<GameObject> SameItems = [];
        public Settings Settings = new();
        public Listeners Shared = new();
        public Link Link;
        public Action? OnClick;
        [NoCopyOnInstantiate]
        public List<int> Cache = [];
        public int Awakes;
        public int Clicks;

        protected override void Awake() => Awakes++;

        public void Click() => Clicks++;
    }

    private sealed class Marker : Component;

    [Fact]
    public void Clone_copies_values_remaps_inner_references_and_shares_the_rest()
    {
        var outside = new GameObject("outside").Transform;
        var asset = new TextAsset("shared");
        var root = new GameObject("list");
        var item = new GameObject("item", typeof(Marker));
        // Being below root makes item part of what is cloned, so references to it are redirected;
        // outside stays a separate root, so the reference to it is kept.
        item.Transform.SetParent(root.Transform);
        item.SetActive(false);
        var view = root.AddComponent<View>();
        view.Count = 3;
        view.Label = "hello";
        view.Offset = new Vector3(1, 2, 3);
        view.ItemTemplate = item;
        view.Self = view;
        view.Outside = outside;
        view.Asset = asset;
        view.Numbers = [1, 2];
        view.Items = [item];
        view.SameItems = view.Items;
        view.Settings = new Settings { Level = 7, Target = item };
        view.Link = new Link { Node = item.Transform, Weight = 0.5f };
        view.OnClick = view.Click;
        view.Cache.Add(42);

        // Cloning a component clones its whole GameObject with the children, and returns the
        // matching component on the new object.
        var copy = EngineObject.Instantiate(view);
        var copiedItem = copy.Transform.Find("item")!.GameObject;

        Assert.NotSame(view, copy);
        Assert.Equal((3, "hello", new Vector3(1, 2, 3)), (copy.Count, copy.Label, copy.Offset));
        Assert.Same(copiedItem, copy.ItemTemplate);
        Assert.False(copiedItem.ActiveSelf);
        Assert.NotNull(copiedItem.GetComponent<Marker>());
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        Assert.Same(asset, copy.Asset);
        Assert.Equal([1, 2], copy.Numbers);
        Assert.NotSame(view.Numbers, copy.Numbers);
        Assert.Equal([copiedItem], copy.Items);
        Assert.NotSame(view.Items, copy.Items);
        Assert.Same(copy.Items, copy.SameItems);
        Assert.NotSame(view.Settings, copy.Settings);
        Assert.Equal(7, copy.Settings.Level);
        Assert.Same(copiedItem, copy.Settings.Target);
        Assert.Same(view.Shared, copy.Shared);
        Assert.Same(copiedItem.Transform, copy.Link.Node);
        Assert.Equal(0.5f, copy.Link.Weight);
        Assert.Empty(copy.Cache);

        // The delegate was bound to view; in the clone its target must be copy, so only copy's
        // counter moves.
        copy.OnClick!();
        Assert.Equal((0, 1), (view.Clicks, copy.Clicks));

        // The template was not touched.
        Assert.Same(item, view.ItemTemplate);
        Assert.Same(item.Transform, view.Link.Node);
    }

    [Fact]
    public void Clone_lands_at_the_template_world_pose_or_under_the_given_parent()
    {
        var holder = new GameObject("holder").Transform;
        holder.Position = new Vector3(10, 0, 0);
        var template = new GameObject("t").Transform;
        template.SetParent(holder, worldPositionStays: false);
        template.LocalPosition = new Vector3(1, 0, 0);

        // With no parent given, the clone becomes a root at the template's world position:
        // holder's 10 plus local 1 gives 11.
        var loose = EngineObject.Instantiate(template.GameObject);
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), loose.Transform.Position);
        Assert.Equal("t", loose.Name);

        // The position is in world space even with a parent, so under holder at x = 10 the clone's
        // local x becomes -10.
        var placed = EngineObject.Instantiate(template.GameObject, new Vector3(0, 5, 0), Quaternion.Identity, holder);
        Assert.Same(holder, placed.Transform.Parent);
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);

        // With only a parent given, the local pose is kept instead.
        var underParent = EngineObject.Instantiate(template.GameObject, holder);
        Assert.Equal(new Vector3(1, 0, 0), underParent.Transform.LocalPosition);
    }

    [Fact]
    public void A_template_from_resources_sleeps_and_its_clones_wake()
    {
        var builds = 0;
        Resources.RegisterTemplate("Things/Box", () =>
        {
            builds++;
            var go = new GameObject("Box");
            go.AddComponent<View>();
            return go;
        });

        var template = Resources.Load<GameObject>("Things/Box")!;
        Assert.Same(template, Resources.Load("Things/Box"));
        Assert.Equal(1, builds);
        // A template belongs to no scene, so it is not active in the hierarchy, its Awake has not
        // run and GameObject.Find misses it.
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(0, template.GetComponent<View>()!.Awakes);
        Assert.Null(GameObject.Find("Box"));

        // Cloning puts the copy in the active scene and wakes it before Instantiate returns; no
        // Step is needed.
        var clone = EngineObject.Instantiate(template);
        Assert.Same(SceneManager.ActiveScene, clone.Scene);
        Assert.Equal(1, clone.GetComponent<View>()!.Awakes);
        Assert.Same(clone, GameObject.Find("Box"));
    }
}
