/*
 * Keeps the current Screen and the canvases and safe areas found under the UI root, and turns
 * screen and dialog messages into calls on that Screen. Init requests the screen configurations
 * and the root, and their callbacks fill the fields that OnGotoScreen needs to initialise a
 * screen. Going to a screen replaces the current one, and dialogs then open and close through it.
 * Update drives the screen and switches input on the camera canvas according to game state and
 * connection.
 */
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Msg;

namespace UI;

/// <summary>
/// The UI module: owns the UI root with its two canvases, the screen configuration and the
/// current screen, and opens and closes the dialogs other parts ask for.
/// </summary>
public sealed class UIMgr : BaseModule<UIMgr>
{
    public const string UI_ROOT_PATH = "UIs/UIRoot";
    public const string CANVAS_CAMERA_PATH = "CanvasCamera";
    public const string SAFE_AREA_CAMERA_PATH = "CanvasCamera/SafeArea";
    public const string CANVAS_OVERLAY_PATH = "CanvasOverlay";
    public const string SAFE_AREA_OVERLAY_PATH = "CanvasOverlay/SafeArea";

    private Screen? mCurScreen;
    /// <summary>
    /// Null until its load callback has run, and null as well if the loaded object is of another
    /// type.
    /// </summary>
    private ScreenConfigsList? mScreenConfigsList;
    private GameObject? mUIRoot;
    private Canvas? mCavasCamera;
    private Canvas? mCavasOverlay;
    private Transform? mSafeAreaRootCamera;
    private Transform? mSafeAreaRootOverlay;
    private GraphicRaycaster? mCavasCameraGraphicRaycaster;

    private readonly EngineObjCallback mOnScreenConfigsLoaded;
    private readonly EngineObjCallback mOnUIRootLoaded;

    public UIMgr()
    {
        mOnScreenConfigsLoaded = obj => mScreenConfigsList = obj as ScreenConfigsList;
        mOnUIRootLoaded = OnUIRootLoaded;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.GotoScreen, OnGotoScreen);
        AddEventCallback(MsgType.OpenDialog, OnOpenDialog);
        AddEventCallback(MsgType.CloseDialog, OnCloseDialog);
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    public override void Init(string name)
    {
        // A module made again later keeps the root the first one made: it lives for the whole run.
        var earlierRoot = Inst()?.mUIRoot;
        base.Init(name);
        UIHaptics.Prepare();
        LuTools.RequestRes(ScreenConfigsList.PATH, false, mOnScreenConfigsLoaded);
        // A root that still exists goes through the same callback as a fresh load, so the canvas
        // and safe area fields are filled either way. A destroyed one is requested again.
        if (earlierRoot is { IsDestroyed: false })
            OnUIRootLoaded(earlierRoot);
        else
            LuTools.RequestRes(UI_ROOT_PATH, true, mOnUIRootLoaded);
    }

    public Canvas? GetCavasCamera() => mCavasCamera;

    public Canvas? GetCavasOverlay() => mCavasOverlay;

    public GameObject? GetUIRoot() => mUIRoot;

    public Screen? GetCurScreen() => mCurScreen;

    /// <summary>The camera safe area for <see cref="ScreenSapceType.Camera"/>, the overlay one for anything else.</summary>
    public Transform? GetSafeAreaRoot(ScreenSapceType type) =>
        type == ScreenSapceType.Camera ? mSafeAreaRootCamera : mSafeAreaRootOverlay;

    public bool IsDialogOpened(DialogType dt) => mCurScreen?.IsDialogOpened(dt) ?? false;

    public override void Update(float delta)
    {
        base.Update(delta);
        mCurScreen?.Update(delta);
        // Outside the login state the camera canvas takes pointer input only while the network is
        // connected. The overlay canvas is not touched here, so its input does not depend on the
        // connection.
        if (mCavasCameraGraphicRaycaster is { IsDestroyed: false } raycaster)
            raycaster.Enabled = LuTools.GetGameState() == GameState.Login || IsConnectFinished();
    }

    /// <summary>
    /// Drops the screen but leaves mUIRoot set, because a later module's Init reads it from this
    /// instance to reuse the root.
    /// </summary>
    public override void Release()
    {
        base.Release();
        mCurScreen?.Release();
        mCurScreen = null;
        UIHaptics.Release();
    }

    private void OnUIRootLoaded(object? obj)
    {
        // A load that yields no GameObject leaves the fields as they were, so the safe areas stay
        // null and OnGotoScreen initialises no screen.
        if (obj is not GameObject root)
            return;
        mUIRoot = root;
        EngineObject.DontDestroyOnLoad(root);
        var transform = root.Transform;
        mSafeAreaRootCamera = transform.Find(SAFE_AREA_CAMERA_PATH);
        mSafeAreaRootOverlay = transform.Find(SAFE_AREA_OVERLAY_PATH);
        mCavasCamera = transform.Find(CANVAS_CAMERA_PATH)?.GameObject.GetComponent<Canvas>();
        mCavasCameraGraphicRaycaster = mCavasCamera?.GameObject.GetComponent<GraphicRaycaster>();
        mCavasOverlay = transform.Find(CANVAS_OVERLAY_PATH)?.GameObject.GetComponent<Canvas>();
    }

    /// <summary>
    /// Expects the ScreenType in mIntParam1. The old screen is released before its successor is
    /// created, so the two are never current together.
    /// </summary>
    private void OnGotoScreen(MsgParam para)
    {
        mCurScreen?.Release();
        var screen = new Screen();
        // Set before Init, so code that asks for the current screen during Init gets the new one.
        mCurScreen = screen;
        var config = mScreenConfigsList?.GetScreenConfig((ScreenType)para.mIntParam1);
        // Without a configuration or the camera safe area the new screen stays current but Init is
        // not called; the load callbacks do not call it later either. A missing overlay safe area
        // does not stop it and is passed on as null.
        if (config is not null && mSafeAreaRootCamera is not null)
            screen.Init(config, mSafeAreaRootCamera, mSafeAreaRootOverlay);
    }

    private void OnOpenDialog(MsgParam para)
    {
        var dt = (DialogType)para.mIntParam1;
        if (dt == DialogType.None)
        {
            LuLogger.LogError("UIMgr:OnOpenDialog dt is none");
            return;
        }
        // Requests that come before a screen is ready are dropped, not queued, so the sender has
        // to post them again.
        if (mCurScreen is not { } screen || !screen.IsInited())
            return;
        // The whole message goes along, so the dialog's other parameters travel in the same
        // MsgParam as its type.
        screen.OpenDialog(dt, para);
    }

    private void OnCloseDialog(MsgParam para) => mCurScreen?.CloseDialog((DialogType)para.mIntParam1);

    private void OnAfterEnterState(MsgParam para) => UIHaptics.Prepare();

    /// <summary>The network module's verdict; no network module means not connected.</summary>
    private static bool IsConnectFinished()
    {
        var modules = GameRootMgr.Inst()?.GetLiveModules();
        if (modules is null)
            return false;
        // The first live module that implements INetConnectState decides; later ones are not
        // asked.
        for (var i = 0; i < modules.Count; i++)
        {
            if (modules[i] is INetConnectState net)
                return net.IsConnectFinished();
        }
        return false;
    }
}
