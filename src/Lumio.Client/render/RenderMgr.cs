/*
 * Sets up rendering at start and then holds the frame rate on every update. Init registers the
 * shaders and requests the configuration, whose callback stores it and passes it to the parameter
 * component. Update and Release are forwarded to that component.
 */
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Msg;

namespace Render;

/// <summary>Keeps the screen awake and the frame rate at 30, and registers the client's shaders.</summary>
public sealed class RenderMgr : BaseModule<RenderMgr>
{
    public const int TARGET_FPS = 30;

    private readonly ShaderGlobalParamsComponent mShaderGlobalParamsComponent = new();
    private RenderConfig? mRenderConfig;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    public override void Init(string name)
    {
        base.Init(name);
        LumioShaders.Register();
        InitConfig();
        InitScreenSleep();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        mShaderGlobalParamsComponent.Update(delta);
        LimitTargetFPS();
    }

    public override void Release()
    {
        base.Release();
        mShaderGlobalParamsComponent.Release();
    }

    public void InitConfig()
    {
        // Registers the path's type ahead of the request that loads it.
        Resources.RegisterConfig<RenderConfig>(RenderConfig.PATH);
        LuTools.RequestRes(RenderConfig.PATH, false, obj =>
        {
            // A null or an object of another type becomes null here, and the component is then
            // initialised with null.
            mRenderConfig = obj as RenderConfig;
            mShaderGlobalParamsComponent.Init(mRenderConfig);
        });
    }

    public void InitScreenSleep() => Screen.NeverSleep = true;

    public void LimitTargetFPS()
    {
        // Checked each update, so a limit set elsewhere, such as FPSUnLimitMono's int.MaxValue,
        // lasts only until the next one.
        if (App.TargetFrameRate != TARGET_FPS)
            App.TargetFrameRate = TARGET_FPS;
    }

    /// <summary>The camera on the scene object of that name, or null.</summary>
    public Camera? FindCamera(string name) => GameObject.Find(name)?.GetComponent<Camera>();

    /// <summary>
    /// Null until the load callback has delivered a RenderConfig, so callers must allow for that.
    /// </summary>
    public RenderConfig? GetRenderConfig() => mRenderConfig;

    private void OnAfterEnterState(MsgParam para)
    {
    }
}
