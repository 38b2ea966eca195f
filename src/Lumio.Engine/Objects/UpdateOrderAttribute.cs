namespace Lumio.Engine.Objects;

/// <summary>Orders the per-frame hooks of a behaviour class: lower runs first; equal orders run in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
