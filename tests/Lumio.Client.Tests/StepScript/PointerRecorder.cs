/*
 * Keeps a list of the pointer events its object receives, in order of arrival, so that a test can
 * check the sequence, timing and path of scripted taps and drags. The handlers differ only in the
 * name they pass to Add, which stamps the entry with the engine's unscaled time.
 */
using System.Numerics;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;

namespace Lumio.Client.Tests.StepScript;

/// <summary>Records the pointer events its object gets, with the time and place of each.</summary>
internal sealed class PointerRecorder : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<(string Event, float Time, Vector2 Position)> Events { get; } = [];

    public void OnPointerDown(PointerEventData e) => Add("down", e);

    public void OnPointerUp(PointerEventData e) => Add("up", e);

    public void OnPointerClick(PointerEventData e) => Add("click", e);

    public void OnBeginDrag(PointerEventData e) => Add("begin", e);

    public void OnDrag(PointerEventData e) => Add("drag", e);

    public void OnEndDrag(PointerEventData e) => Add("end", e);

    /// <summary>
    /// Single throws if the event is missing or came more than once, so this suits only events
    /// expected exactly once.
    /// </summary>
    public float TimeOf(string name) => Events.Single(e => e.Event == name).Time;

    /// <summary>
    /// The position is a struct and is copied here, so later changes to the event data do not alter
    /// the entry.
    /// </summary>
    private void Add(string name, PointerEventData e) => Events.Add((name, Time.UnscaledTime, e.Position));
}
