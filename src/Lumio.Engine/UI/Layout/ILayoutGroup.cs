namespace Lumio.Engine.UI.Layout;

/// <summary>A component that sizes itself from its content (runs children first).</summary>
public interface ILayoutSelf
{
    void ApplySelfLayout();
}

/// <summary>A component that places its children (runs parents first).</summary>
public interface ILayoutGroup
{
    void ApplyLayout();
}

/// <summary>Put on a child that its parent's layout group should leave where it is.</summary>
public sealed class LayoutIgnore : UIBehaviour
{
}
