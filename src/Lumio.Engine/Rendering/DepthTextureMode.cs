namespace Lumio.Engine.Rendering;

/// <summary>Which extra depth pictures a camera keeps for shaders.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}
