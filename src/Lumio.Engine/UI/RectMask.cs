namespace Lumio.Engine.UI;

/// <summary>Cuts everything below it to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : UIBehaviour
{
}
