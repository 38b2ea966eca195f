using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Objects;

/// <summary>Base of everything the engine tracks: game objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed; a destroyed object is never reused.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Unique per process; orders objects by creation.</summary>
    public int InstanceId { get; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0)
    {
        if (obj is null || obj.IsDestroyed || IsLoneTransform(obj))
            return;
        EngineRuntime.Current.Destroyer.Schedule(obj, delaySeconds);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || IsLoneTransform(obj))
            return;
        obj.DestroyNow();
    }

    private static bool IsLoneTransform(EngineObject obj)
    {
        if (obj is not Transform transform)
            return false;
        Log.Error($"Cannot destroy the transform of '{transform.Name}' alone; destroy its game object.");
        return true;
    }

    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
        => Instantiator.Instantiate(template, parent, null);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
        => Instantiator.Instantiate(template, parent, (position, rotation));

    /// <summary>Keeps the object's whole hierarchy alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        OnDestroying();
        IsDestroyed = true;
    }

    /// <summary>Tears the object down; runs once, before <see cref="IsDestroyed"/> turns true.</summary>
    private protected virtual void OnDestroying()
    {
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' ({GetType().Name}) has been destroyed.");
    }
}
