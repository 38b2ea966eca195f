/*
 * Holds a node's components and keeps its activity in step with its parents, its scene and its own
 * switch. Changes go through RefreshActivity, which compares the cached _activeInHierarchy with a
 * fresh value, runs the behaviour hooks on a change and goes on to the children. AttachComponent
 * wakes a behaviour at once if the object is already active. Destruction marks the whole tree,
 * deactivates it, then destroys children, components and last the transform. Hooks may call back
 * into these methods midway, so flags are set before hooks run and lists are copied before walks.
 */
using System.Diagnostics.CodeAnalysis;
using Lumio.Engine.Hosting;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Objects;

/// <summary>A named node of the scene: one <see cref="Transform"/> plus any number of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Index 0 is the transform: the constructor puts it there, ReplaceTransform swaps it in place
    /// and DestroyTree stops short of it.
    /// </summary>
    private readonly List<Component> _components = [];
    private Transform _transform;
    private bool _activeSelf = true;
    /// <summary>
    /// The state for which hooks have already been run; RefreshActivity detects a change by
    /// comparing against it.
    /// </summary>
    private bool _activeInHierarchy;
    private bool _destroying;
    private int _layer;

    // Only set on root objects; null means off-scene (a template that is never updated).
    internal Scene? RootScene;

    /// <summary>
    /// Creates the object in the active scene. A <see cref="Transform"/> subclass among
    /// <paramref name="components"/> becomes its transform; the rest are added in order.
    /// </summary>
    public GameObject(string name = "GameObject", params Type[] components)
        : this(name, components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform))
    {
        var transformType = _transform.GetType();
        var runtime = EngineRuntime.Current;
        // Template objects get no RootScene and stay inactive, so the components added below do
        // not wake.
        if (runtime.BuildingTemplates)
        {
            runtime.NoteOffScene(this);
        }
        else
        {
            RootScene = SceneManager.ActiveScene;
            RootScene.AddRoot(this);
            // Set directly because no behaviour is attached yet. It has to come before the loop,
            // so that each behaviour wakes as it is added and finds the earlier ones in place.
            _activeInHierarchy = true;
        }

        foreach (var type in components)
        {
            if (type != transformType)
                AddComponent(type);
        }
    }

    // An off-scene, inactive object with just its transform; clones are assembled from these.
    private GameObject(string name, Type transformType)
    {
        Name = name;
        _transform = (Transform)Component.Create(transformType);
        _transform.Attach(this);
        _components.Add(_transform);
    }

    /// <summary>
    /// The result has no scene and is inactive, so behaviours attached to it stay asleep until
    /// RefreshActivity finds it active.
    /// </summary>
    internal static GameObject CreateShell(string name, Type transformType) => new(name, transformType);

    public Transform Transform => _transform;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its parents active, and living in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene the object lives in, or null for an off-scene template.</summary>
    public Scene? Scene => _transform.Root.GameObject.RootScene;

    /// <summary>
    /// This is the live list, not a copy; a caller that runs hooks while walking it must copy it
    /// first, as Behaviour.SendAnimatorIK does.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active)
            return;
        // Below an inactive parent this flag changes but ActiveInHierarchy stays false, so no hook
        // runs until the parent becomes active.
        _activeSelf = active;
        RefreshActivity();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; adding a <see cref="Transform"/> kind replaces the current transform.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);

        var component = Component.Create(type);
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        // The owner is set and the behaviour registered before activation, because Awake may use
        // GameObject and its siblings. Behaviours on inactive objects are registered too; the
        // walks skip them as not live.
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            EngineRuntime.Current.Behaviours.Register(behaviour);
            if (_activeInHierarchy)
                behaviour.HandleActivated();
        }
    }

    private Transform ReplaceTransform(Type type)
    {
        // Compares exact types, so asking for a plain Transform also replaces a subclass.
        if (_transform.GetType() == type)
            return _transform;
        var old = _transform;
        var replacement = (Transform)Component.Create(type);
        replacement.Attach(this);
        replacement.TakeOver(old);
        _components[0] = replacement;
        _transform = replacement;
        // The old transform goes last. By now it has left the list, so its call to RemoveComponent
        // finds nothing and index 0 stays with the replacement.
        old.DestroyNow();
        return replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins, so the transform is tested first. T may be an
        // interface or a base class.
        foreach (var c in _components)
        {
            if (c is T match)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
        {
            if (c is T match)
                found.Add(match);
        }
        return [.. found];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active. Otherwise the search goes depth first, with the object's own components before
        // its children's.
        if (!includeInactive && !_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            var found = _transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        foreach (var c in _components)
        {
            if (c is T match)
                found.Add(match);
        }
        for (int i = 0; i < _transform.ChildCount; i++)
            _transform.GetChild(i).GameObject.CollectInChildren(found, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activity, so inactive parents are searched too.
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object in the loaded scenes: by name anywhere, by "a/b/c" below an object
    /// named "a", or by "/a/b" from a root object.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Length == 0)
            return null;
        // "/a/b/c" gives fromRoot, first "a" and rest "b/c"; a plain "a" leaves rest null, which
        // makes Resolve return the matched object itself.
        var fromRoot = nameOrPath[0] == '/';
        var path = fromRoot ? nameOrPath[1..] : nameOrPath;
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];

        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjectsList)
            {
                var found = fromRoot ? MatchRoot(root, first, rest) : FindIn(root, first, rest);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static GameObject? MatchRoot(GameObject root, string first, string? rest)
    {
        if (!root._activeInHierarchy || root.Name != first)
            return null;
        return Resolve(root, rest);
    }

    private static GameObject? FindIn(GameObject go, string first, string? rest)
    {
        if (!go._activeInHierarchy)
            return null;
        if (go.Name == first)
        {
            // A name match whose remaining path fails does not end the search. For "a/b", an outer
            // "a" without "b" is passed over and an "a" nested below it can still match.
            var found = Resolve(go, rest);
            if (found is not null)
                return found;
        }
        for (int i = 0; i < go._transform.ChildCount; i++)
        {
            var found = FindIn(go._transform.GetChild(i).GameObject, first, rest);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static GameObject? Resolve(GameObject go, string? rest)
    {
        if (rest is null)
            return go;
        var target = go._transform.FindExact(rest);
        // The starting object is known to be active, but the target further down may not be.
        return target is not null && target.GameObject._activeInHierarchy ? target.GameObject : null;
    }

    /// <summary>Recomputes activity below this object and runs the enable/disable hooks that result.</summary>
    internal void RefreshActivity()
    {
        var parent = _transform.Parent;
        // A root is active if it has a scene, a child if its parent is. The _destroying test keeps
        // a hook from reviving a dying object through SetActive.
        var active = _activeSelf && !_destroying
            && (parent is null ? RootScene is not null : parent.GameObject._activeInHierarchy);
        if (active != _activeInHierarchy)
        {
            // Stored before the hooks run, so a nested call compares against the new state, and a
            // component added by a hook is woken by AttachComponent although the copy below lacks
            // it.
            _activeInHierarchy = active;
            using var components = new PooledSnapshot<Component>(_components);
            foreach (var c in components.Items)
            {
                if (c is not Behaviour b || b.IsDestroyed)
                    continue;
                if (active)
                    b.HandleActivated();
                else
                    b.HandleDeactivated();
                // A hook may have flipped activity again or destroyed the object; that call did the rest.
                if (IsDestroyed || _activeInHierarchy != active)
                    return;
            }
        }
        // Children are visited even when this object did not change; each compares its own state,
        // so unchanged ones run no hooks.
        using var children = _transform.PooledChildren();
        foreach (var child in children.Items)
            child.GameObject.RefreshActivity();
    }

    private protected override void OnDestroying()
    {
        // The order matters. Marking the tree first makes RefreshActivity turn every node off, so
        // OnDisable runs through the tree before the first OnDestroy. The transform is detached
        // and destroyed last, so OnDestroy hooks can still use it.
        MarkDestroying();
        RefreshActivity();
        DestroyTree();
        _transform.DetachForDestroy();
        _transform.DestroyNow();
    }

    private void MarkDestroying()
    {
        _destroying = true;
        foreach (var child in _transform.ChildrenSnapshot())
            child.GameObject.MarkDestroying();
    }

    private void DestroyTree()
    {
        foreach (var child in _transform.ChildrenSnapshot())
            child.GameObject.DestroyNow();
        // Runs from the last added component down to index 1, leaving the transform to
        // OnDestroying. The indexes hold because components of a marked object do not remove
        // themselves from the list.
        for (int i = _components.Count - 1; i >= 1; i--)
            _components[i].DestroyNow();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void CopyStateFrom(GameObject source)
    {
        // Copies the switch without refreshing, so ActiveInHierarchy keeps its old value and no
        // hook runs until RefreshActivity is called.
        _activeSelf = source._activeSelf;
        _layer = source._layer;
    }

    internal bool IsDestroying => _destroying;
}
