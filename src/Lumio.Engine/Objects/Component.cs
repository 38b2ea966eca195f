/*
 * Ties a component to its game object and forwards lookups to it. Create builds the instance and
 * Attach sets the owner afterwards, so a component's constructor cannot use GameObject or
 * Transform yet. The owner is kept after destruction.
 */
using System.Diagnostics.CodeAnalysis;

namespace Lumio.Engine.Objects;

/// <summary>A part of a <see cref="GameObject"/>. Created only through <see cref="GameObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject
        => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>A component is named after its game object.</summary>
    public override string Name
    {
        // Reading the name of an unattached component gives an empty string, while setting it
        // throws through GameObject.
        get => _gameObject?.Name ?? "";
        set => GameObject.Name = value;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class
    {
        component = GameObject.GetComponent<T>();
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
    }

    internal static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        // Non-public parameterless constructors are accepted too; a type without a parameterless
        // constructor makes Activator throw.
        return (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
    }

    private protected override void OnDestroying()
    {
        OnComponentDestroying();
        // A component destroyed alone leaves its owner's list. When the whole object is going, the
        // list stays as it is, because GameObject.DestroyTree is walking it by index.
        if (_gameObject is not null && !_gameObject.IsDestroying)
            _gameObject.RemoveComponent(this);
    }

    private protected virtual void OnComponentDestroying()
    {
    }
}
