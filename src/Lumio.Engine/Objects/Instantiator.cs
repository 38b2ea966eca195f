/*
 * Cloning takes two passes over one map from originals to copies. CreateShell first builds the
 * whole tree of objects and components and records each pair; CopyFields then fills the
 * components, so a reference resolves even when its target sits later in the tree. CloneValue
 * picks by type whether a value is reused, remapped or copied, and adds copied arrays, lists and
 * objects to the same map. The root is placed, posed and has its activity refreshed only after
 * that.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumio.Engine.Hosting;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Objects;

/// <summary>
/// Deep-clones a game object hierarchy. Component fields are copied: values, strings, arrays and
/// lists by value; references to objects and components inside the hierarchy point to their clones;
/// <see cref="CopyOnInstantiateAttribute"/> classes are copied; everything else (assets, outside
/// objects) is shared. Fields marked <see cref="NoCopyOnInstantiateAttribute"/> keep the clone's own value.
/// </summary>
internal static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ObjectFields = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainStructs = new();

    public static T Instantiate<T>(T template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        var source = template switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{template.GetType().Name} cannot be instantiated.", nameof(template)),
        };
        parent?.ThrowIfDestroyed();

        // Keys compare by reference, so two distinct objects that count as equal still get a copy
        // each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CreateShell(source, map);
        // Walks a snapshot, because CloneValue adds arrays, lists and copied objects to the map
        // while fields are filled.
        foreach (var (original, copy) in map.ToArray())
        {
            if (original is Component from && copy is Component to)
                CopyFields(from, to, map);
        }

        var root = clone.Transform;
        // Under a parent the clone keeps its local pose; as a root it takes the world position and
        // rotation but the local scale. A template at local (1,0,0) under an unrotated, unscaled
        // parent at (5,0,0) becomes a root at (6,0,0).
        if (parent is not null)
        {
            root.CopyPoseFrom(source.Transform);
            parent.AttachClone(root);
        }
        else
        {
            root.LocalPosition = source.Transform.Position;
            root.LocalRotation = source.Transform.Rotation;
            root.LocalScale = source.Transform.LocalScale;
            var runtime = EngineRuntime.Current;
            if (runtime.BuildingTemplates)
            {
                runtime.NoteOffScene(clone);
            }
            else
            {
                clone.RootScene = SceneManager.ActiveScene;
                clone.RootScene.AddRoot(clone);
            }
        }
        // Applied after attaching, since the setters turn the world pose into a local one through
        // the current parent.
        if (pose is { } p)
            root.SetPositionAndRotation(p.Position, p.Rotation);

        clone.RefreshActivity();
        return (T)map[template];
    }

    private static GameObject CreateShell(GameObject source, Dictionary<object, object> map)
    {
        var clone = GameObject.CreateShell(source.Name, source.Transform.GetType());
        clone.CopyStateFrom(source);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        clone.Transform.CopyPoseFrom(source.Transform);

        foreach (var component in source.Components)
        {
            if (component is Transform)
                continue;
            var copy = Component.Create(component.GetType());
            if (copy is Behaviour b && component is Behaviour sourceBehaviour)
                b.CopyEnabledFrom(sourceBehaviour);
            clone.AttachComponent(copy);
            map[component] = copy;
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = CreateShell(source.Transform.GetChild(i).GameObject, map);
            clone.Transform.LinkCloneChild(child.Transform);
        }
        return clone;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in ComponentFields.GetOrAdd(from.GetType(), FindComponentFields))
            field.SetValue(to, CloneValue(field.GetValue(from), map));
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        if (value is null)
            return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal)
            return value;
        // A struct made only of numbers and enums, nested ones included, can be passed on as it
        // is. One that holds a string or reference is rebuilt field by field, so that references
        // inside it are remapped.
        if (type.IsValueType)
            return PlainStructs.GetOrAdd(type, IsPlainStruct) ? value : CopyObject(value, type, map);
        // A hit may be a clone from CreateShell or a value copied earlier, so two fields that
        // share one list still share one list in the clone.
        if (map.TryGetValue(value, out var mapped))
            return mapped;

        switch (value)
        {
            case EngineObject:
                return value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array when type.GetArrayRank() == 1:
                var arrayCopy = Array.CreateInstance(type.GetElementType()!, array.Length);
                // Registered before it is filled, so an array that reaches itself through its
                // elements ends at the map lookup instead of recursing forever.
                map[value] = arrayCopy;
                for (int i = 0; i < array.Length; i++)
                    arrayCopy.SetValue(CloneValue(array.GetValue(i), map), i);
                return arrayCopy;
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(type, list.Count)!;
                map[value] = listCopy;
                foreach (var item in list)
                    listCopy.Add(CloneValue(item, map));
                return listCopy;
        }

        // Unmarked classes, arrays of higher rank and list subclasses end up here and stay shared.
        if (type.GetCustomAttribute<CopyOnInstantiateAttribute>() is not null)
            return CopyObject(value, type, map);
        return value;
    }

    private static object CopyObject(object value, Type type, Dictionary<object, object> map)
    {
        // No constructor runs, so a field left out by NoCopyOnInstantiateAttribute stays at zero
        // or null here.
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        if (!type.IsValueType)
            map[value] = copy;
        foreach (var field in ObjectFields.GetOrAdd(type, FindObjectFields))
            field.SetValue(copy, CloneValue(field.GetValue(value), map));
        return copy;
    }

    /// <summary>
    /// Rebuilds the delegate handler by handler, in order. Only a handler whose target is an engine
    /// object with a clone is rebound; static methods, closures and outside targets stay as they
    /// are. With handlers on A (inside) and X (outside), the result calls A's clone, then X.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var remapped = target is not null && map.TryGetValue(target, out var clone) && clone is EngineObject
                ? Delegate.CreateDelegate(part.GetType(), clone, part.Method)
                : part;
            result = Delegate.Combine(result, remapped);
        }
        return result;
    }

    private static bool IsEngineBase(Type type)
        => type == typeof(object) || type == typeof(EngineObject) || type == typeof(Component)
            || type == typeof(Behaviour) || type == typeof(Transform);

    /// <summary>
    /// Stops at the first engine base class, so a transform's parent and children, for example, are
    /// not overwritten with the source's. Each base type is visited in turn because reflection does
    /// not list inherited private fields.
    /// </summary>
    private static FieldInfo[] FindComponentFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
            fields.AddRange(DeclaredFields(t));
        return [.. fields];
    }

    private static FieldInfo[] FindObjectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            fields.AddRange(DeclaredFields(t));
        return [.. fields];
    }

    private static IEnumerable<FieldInfo> DeclaredFields(Type t)
        => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(NoCopyOnInstantiateAttribute), false));

    /// <summary>
    /// Primitives are tested before recursing: Int32 itself holds an Int32 field, so descending
    /// into it would not end.
    /// </summary>
    private static bool IsPlainStruct(Type type)
        => FindObjectFields(type).All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum
            || (f.FieldType.IsValueType && IsPlainStruct(f.FieldType)));
}
