namespace Lumio.Engine.Rendering;

/// <summary>Points in a camera's drawing where command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After clearing, before the opaque geometry of the forward path (the path the renderer takes).</summary>
    BeforeForwardOpaque,

    /// <summary>Before the G-buffer of a deferred path; kept for cameras set up for both paths.</summary>
    BeforeGBuffer,
}
