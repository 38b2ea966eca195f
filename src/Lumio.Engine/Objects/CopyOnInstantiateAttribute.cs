namespace Lumio.Engine.Objects;

/// <summary>
/// Marks a plain class whose instances held in component fields are copied field by field when the
/// component is instantiated, instead of being shared with the template (event lists, settings blocks).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CopyOnInstantiateAttribute : Attribute
{
}
