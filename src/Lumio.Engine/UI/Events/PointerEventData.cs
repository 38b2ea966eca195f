using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI.Events;

/// <summary>The state of one pointer (the mouse or a finger) as the event system tracks it. Reused between events.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The object the pointer is over (the hit graphic's object).</summary>
    public GameObject? Hovered { get; internal set; }
    /// <summary>The object that received the press and will get up and click.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that receives drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The object first hit when the press began.</summary>
    public GameObject? PressHit { get; internal set; }
}
