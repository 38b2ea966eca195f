using Lumio.Engine.Objects;

namespace Lumio.Engine.UI;

/// <summary>Base of UI components: they live on objects whose transform is a <see cref="RectTransform"/>.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{GameObject.Name}' needs a RectTransform for {GetType().Name}");

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t is UI.RectTransform { OwnCanvas: { } c }) return c;
            return null;
        }
    }

    /// <summary>The canvas at the top of this object's canvas chain (the one that is drawn and ray cast).</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t is UI.RectTransform { OwnCanvas: { } c }) found = c;
            return found;
        }
    }
}
