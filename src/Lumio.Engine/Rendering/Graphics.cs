namespace Lumio.Engine.Rendering;

/// <summary>
/// Immediate drawing for <see cref="IPostRenderHandler"/>s, into the target of the camera that
/// has just drawn. Without a window there is nothing to draw into and the calls do nothing.
/// </summary>
public static class Graphics
{
    /// <summary>Set by the window host while it renders.</summary>
    internal static IGraphicsDevice? Device { get; set; }

    /// <summary>Fills the colour buffer, keeping depth.</summary>
    public static void ClearColor(Color color) => Device?.ClearColor(color);

    /// <summary>Covers the whole target with the material's colour and texture, blended by alpha.</summary>
    public static void DrawFullScreenQuad(Material material) => DrawFullScreenQuad(material, Color.White);

    /// <summary>
    /// The same with the quad's corners in <paramref name="vertexColor"/> (multiplied in), with the material's
    /// own shader when it has one.
    /// </summary>
    public static void DrawFullScreenQuad(Material material, Color vertexColor)
    {
        ArgumentNullException.ThrowIfNull(material);
        Device?.DrawFullScreenQuad(material, vertexColor);
    }
}

internal interface IGraphicsDevice
{
    void ClearColor(Color color);

    void DrawFullScreenQuad(Material material, Color vertexColor);
}
