namespace Lumio.Engine.Rendering;

/// <summary>A list of drawing commands a camera runs at a <see cref="CameraEvent"/>.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderTexture> _blits = [];

    public string Name { get; set; } = "CommandBuffer";

    /// <summary>Sources copied over the whole camera target, in order.</summary>
    public IReadOnlyList<RenderTexture> Blits => _blits;

    /// <summary>Copies <paramref name="source"/> over the target of the camera that runs the buffer.</summary>
    public void BlitToCameraTarget(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _blits.Add(source);
    }

    public void Clear() => _blits.Clear();
}
