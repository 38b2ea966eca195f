namespace Lumio.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Sky gradient from <see cref="RenderSettings"/>, and depth.</summary>
    Skybox,

    /// <summary>The camera's background colour, and depth.</summary>
    SolidColor,

    /// <summary>Depth only: draws over what earlier cameras left.</summary>
    DepthOnly,

    Nothing,
}
