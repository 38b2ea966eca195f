namespace Lumio.Engine.Objects;

/// <summary>A component field that clones do not copy; they keep what their constructor gave them (caches, runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyOnInstantiateAttribute : Attribute
{
}
