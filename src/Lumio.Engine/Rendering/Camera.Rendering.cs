using System.Numerics;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Rendering;

/// <summary>Command buffers, depth texture mode and drawing by hand with a replacement shader.</summary>
public sealed partial class Camera
{
    /// <summary>A draw of one camera with a replacement shader, asked for this frame.</summary>
    internal readonly record struct ReplacementRender(Camera Camera, Shader Shader, string Tag);

    private static readonly ContextLocal<List<ReplacementRender>> Requested = new(nameof(Camera) + ".Replacement", () => []);

    private readonly Dictionary<CameraEvent, List<CommandBuffer>> _commandBuffers = [];

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>The world-to-camera (view) matrix, row vectors.</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix;

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_commandBuffers.TryGetValue(evt, out var list))
            _commandBuffers[evt] = list = [];
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (_commandBuffers.TryGetValue(evt, out var list))
            list.Remove(buffer);
    }

    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraEvent evt) =>
        _commandBuffers.TryGetValue(evt, out var list) ? list : [];

    /// <summary>
    /// Draws this camera (enabled or not) into its target in this frame's rendering, before the enabled cameras:
    /// every renderer on its layers whose material's <paramref name="replacementTag"/> equals the shader's is drawn
    /// with <paramref name="shader"/>, the others are left out. Without a window nothing is drawn.
    /// </summary>
    public void RenderWithShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(replacementTag);
        Requested.Value.Add(new ReplacementRender(this, shader, replacementTag));
    }

    /// <summary>
    /// The projection as the graphics device takes it. OpenGL takes it as it is, whether drawing into a texture
    /// or onto the screen (its textures keep rows bottom up, which samplers expect).
    /// </summary>
    public static Matrix4x4 GetGpuProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;

    /// <summary>The replacement draws asked for since the last call, in the order asked.</summary>
    internal static IReadOnlyList<ReplacementRender> TakeReplacementRenders()
    {
        var requested = Requested.Value;
        if (requested.Count == 0)
            return Array.Empty<ReplacementRender>();
        var taken = new List<ReplacementRender>(requested);
        requested.Clear();
        return taken;
    }
}
