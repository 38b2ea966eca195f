namespace Render;

/// <summary>The place for scene-wide shader parameters; the current shaders need none.</summary>
public class ShaderGlobalParamsComponent
{
    protected RenderConfig? mRenderConfig;

    public void Init(RenderConfig? config) => mRenderConfig = config;

    public void UpdateParams()
    {
    }

    public virtual void Update(float delta) => UpdateParams();

    public virtual void Release()
    {
    }
}
