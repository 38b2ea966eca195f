using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;

namespace UI.Templates;

/// <summary>
/// Shrinks its rectangle, keeping its proportions, while it is larger than its parent less a margin on
/// every side (a card laid out for a tall phone in a wide or narrow window); full size otherwise.
/// </summary>
public sealed class ScaleToFit : Behaviour
{
    public float mMargin = ModalKit.SCREEN_MARGIN;

    protected override void Update()
    {
        if (Transform is not RectTransform rect || Transform.Parent is not RectTransform parent)
            return;
        var room = parent.Size - new Vector2(2 * mMargin);
        var size = rect.Size;
        var scale = MathF.Min(1, MathF.Min(size.X > 0 ? room.X / size.X : 1, size.Y > 0 ? room.Y / size.Y : 1));
        if (scale > 0 && rect.LocalScale.X != scale)
            rect.LocalScale = new Vector3(scale, scale, 1);
    }
}
