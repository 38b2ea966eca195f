using Lumio.Engine.Objects;
using Lumio.Engine.UI.Events;

namespace UI;

/// <summary>
/// A press-and-hold control: pointer down raises <see cref="onLongPressBegin"/> at once, pointer up raises
/// <see cref="onLongPressEnd"/>; leaving the control while pressed raises nothing, the press ends only at pointer up.
/// </summary>
public sealed class PressEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent? onLongPressBegin = new();
    public UIEvent? onLongPressEnd = new();

    private bool mPressed;

    public void OnPointerDown(PointerEventData e)
    {
        mPressed = true;
        onLongPressBegin?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!mPressed)
            return;
        mPressed = false;
        onLongPressEnd?.Invoke();
    }

    /// <summary>A control that goes away forgets its press; its dialog has let go of the events by then.</summary>
    protected override void OnDisable() => mPressed = false;
}
