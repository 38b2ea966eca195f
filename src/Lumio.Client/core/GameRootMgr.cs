/*
 * Drives the client from one state to the next. Awake claims the root slot of the ClientContext
 * and starts the first switch; later ones arrive as SwitchState messages, whose handlers are
 * registered once the bus module Msg.MsgMgr has been created. SwitchState spreads the work over
 * frames: release the modules the target does not list, load its scene, create the missing
 * modules, show its screen. GuardedSwitchState steps that routine so that an exception ends the
 * switch. While mSwitchingState is set further requests are dropped, and Update keeps running
 * whatever mModules holds between the steps.
 */
using System.Collections;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Timing;
using Msg;
using UI;

namespace Lumio.Client;

/// <summary>
/// The one root of the client: runs the game-state machine, owns and updates the live modules,
/// hosts the frame routines of the whole client and reports focus and error lines.
/// </summary>
[UpdateOrder(ROOT_UPDATE_ORDER)]
public sealed class GameRootMgr : Behaviour
{
    public const int ROOT_UPDATE_ORDER = -100000;
    /// <summary>
    /// Registering and unregistering must use this same text, since LoadingMgr removes a wait by
    /// equal name.
    /// </summary>
    public const string STATE_SWITCH_LOADING = "StateSwitch";

    /// <summary>The current state, or during a switch its target. Set before activation to choose the first state.</summary>
    public GameState mGameState = GameState.Login;

    /// <summary>
    /// The state left by the latest switch. During the first switch it equals mGameState, because
    /// Awake copies the one into the other.
    /// </summary>
    private GameState mLastGameState;
    private StateConfig? mStateConfig;
    /// <summary>
    /// Kept modules stay in front and new ones are appended, so update order follows creation order
    /// across states.
    /// </summary>
    private readonly List<IModule> mModules = [];
    private bool mSwitchingState;
    private bool mLoadingScene;
    /// <summary>
    /// Set once by OnDestroy; from then on switch and routine requests are refused, and another
    /// root may take the slot.
    /// </summary>
    private bool mDestroyed;
    private bool mIsSecondRoot;
    private bool mForwardingLog;

    private readonly EventListenerDeletate mOnSwitchState;
    private readonly EventListenerDeletate mOnStartCoroutine;
    private readonly EventListenerDeletate mOnStopCoroutine;
    private readonly Action<string, string, LogLevel> mHandleLogEntry;

    /// <summary>
    /// One delegate per handler serves both adding and removing, and the bus ignores an equal
    /// handler it already holds.
    /// </summary>
    public GameRootMgr()
    {
        mOnSwitchState = OnSwitchState;
        mOnStartCoroutine = OnStartCoroutine;
        mOnStopCoroutine = OnStopCoroutine;
        mHandleLogEntry = HandleLogEntry;
    }

    /// <summary>
    /// Null before a root has awoken in this host and after it was destroyed.
    /// </summary>
    public static GameRootMgr? Inst() => ClientContext.Current.Root;

    public GameState GetGameState() => mGameState;

    public GameState GetLastGameState() => mLastGameState;

    public bool IsLoadingScene() => mLoadingScene;

    public bool IsSwitchingState() => mSwitchingState;

    /// <summary>The live modules in update order.</summary>
    public IReadOnlyList<IModule> GetLiveModules() => mModules;

    protected override void Awake()
    {
        Lumio.Engine.Hosting.Log.MessageReceived += mHandleLogEntry;
        InitConfig();
        var client = ClientContext.Current;
        if (client.Root is { mDestroyed: false })
        {
            // Must be set before the destruction below, so that OnDestroy does not broadcast
            // DisconnectNet and cut the connection of the root that stays.
            mIsSecondRoot = true;
            DestroyImmediate(GameObject);
            return;
        }
        client.Root = this;
        DontDestroyOnLoad(GameObject);
        mLastGameState = mGameState;
        // Started directly, because OnSwitchState ignores a target equal to mGameState and no bus
        // handlers are registered yet.
        StartCoroutine(GuardedSwitchState(mGameState));
    }

    protected override void Update()
    {
        var delta = Time.DeltaTime;
        // Walks by index and re-reads Count, so a module that changes the list from its Update
        // does not break the loop as it would a foreach.
        for (var i = 0; i < mModules.Count; i++)
        {
            var module = mModules[i];
            if (module is null)
                continue;
            try
            {
                module.Update(delta);
            }
            catch (Exception e)
            {
                LuLogger.LogError("GameRootMgr:" + module.GetModuleName() + " Update threw " + e);
            }
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mBoolParam1 = focused;
        para.mFloatParam1 = LuTools.GetRealtimeSinceStartup();
        para.mStringParam4 = LuTools.GetMyGuid();
        LuTools.BoardcastEvent(MsgType.FocusChange, para);
    }

    protected override void OnDestroy()
    {
        // Unhooked last, so errors raised while the connection closes still reach analytics.
        if (!mIsSecondRoot)
        {
            LuTools.BoardcastEmptyEvent(MsgType.DisconnectNet);
            mDestroyed = true;
            var client = ClientContext.Current;
            // Clears the slot only if it is still this root's, so that a successor is not
            // forgotten.
            if (client.Root == this)
                client.Root = null;
        }
        Lumio.Engine.Hosting.Log.MessageReceived -= mHandleLogEntry;
    }

    private void InitConfig()
    {
        mStateConfig = Resources.Load<StateConfig>(StateConfig.PATH);
        if (mStateConfig is null)
            LuLogger.LogError("GameRootMgr:" + StateConfig.PATH + " is missing or not valid, no state can be entered");
    }

    private void OnSwitchState(MsgParam para)
    {
        // A request during a switch is dropped, not queued; the sender has to ask again after
        // AfterEnterState.
        if (mDestroyed || mSwitchingState)
            return;
        var target = (GameState)para.mIntParam1;
        if (target != mGameState)
            StartCoroutine(GuardedSwitchState(target));
    }

    private void OnStartCoroutine(MsgParam para)
    {
        // Routines end with the root; one posted afterwards has no host.
        if (para.mIEnumerator is not null && !mDestroyed)
            StartCoroutine(para.mIEnumerator);
    }

    private void OnStopCoroutine(MsgParam para)
    {
        if (para.mIEnumerator is not null)
            StopCoroutine(para.mIEnumerator);
    }

    private IEnumerator SwitchState(GameState target)
    {
        LuTools.RegistLoading(STATE_SWITCH_LOADING, true);
        mSwitchingState = true;

        var entry = mStateConfig?.GetModules(target);
        if (entry is null)
        {
            // Entering a state nobody described would leave the client without its modules:
            // stay where we are and accept later requests.
            LuLogger.LogError("GameRootMgr:no configuration for state " + EnumNames<GameState>.Get(target));
            // The flag stays set for this one frame, so requests arriving in it are still ignored;
            // mGameState has not been touched.
            yield return null;
            mSwitchingState = false;
            LuTools.UnRegistLoading(STATE_SWITCH_LOADING);
            yield break;
        }

        // Both fields change before the event is sent, because SendStateSwitchEvent reads them,
        // and the event goes out before the release, while the outgoing modules are still live.
        mLastGameState = mGameState;
        mGameState = target;
        SendStateSwitchEvent(true);
        var modules = entry.mModules ?? [];
        ReleaseOldModules(modules);
        yield return null;

        // States that share a scene switch without reloading it. New modules are created only
        // after this block, so their Init runs once the wait for the scene is over.
        if (SceneManager.ActiveScene.Name != entry.mScene)
        {
            var load = StartSceneLoad(entry.mScene);
            while (load is not null && !load.IsDone)
                yield return null;
            mLoadingScene = false;
        }
        CreateNewModules(modules);
        yield return null;

        GotoScreen(entry.mScreen);
        yield return null;

        // Cleared before AfterEnterState goes out, so a handler of that event can already request
        // the next switch.
        mSwitchingState = false;
        SendStateSwitchEvent(false);
        yield return null;

        LuTools.UnRegistLoading(STATE_SWITCH_LOADING);
    }

    // A handler that throws during a switch must not leave the root switching for ever, refusing every later request.
    private IEnumerator GuardedSwitchState(GameState target)
    {
        var steps = SwitchState(target);
        while (StepSwitch(steps, target))
            yield return steps.Current;
    }

    private bool StepSwitch(IEnumerator steps, GameState target)
    {
        try
        {
            return steps.MoveNext();
        }
        catch (Exception e)
        {
            LuLogger.LogError("GameRootMgr:switch to " + EnumNames<GameState>.Get(target) + " threw " + e);
            // Undoes the flags and the loading wait only; the state fields and the modules
            // released or created so far stay as the failed step left them.
            mSwitchingState = false;
            mLoadingScene = false;
            LuTools.UnRegistLoading(STATE_SWITCH_LOADING);
            return false;
        }
    }

    /// <summary>
    /// Returns null when the load cannot be started; the switch then skips the wait and goes on
    /// with its modules and screen. The caller clears mLoadingScene.
    /// </summary>
    private SceneLoadOperation? StartSceneLoad(string scene)
    {
        mLoadingScene = true;
        try
        {
            return SceneManager.LoadSceneAsync(scene);
        }
        catch (Exception e)
        {
            LuLogger.LogError("GameRootMgr:loading scene " + scene + " failed " + e.Message);
            return null;
        }
    }

    private void SendStateSwitchEvent(bool before)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)mGameState;
        para.mIntParam2 = (int)mLastGameState;
        LuTools.BoardcastEvent(before ? MsgType.BeforeEnterState : MsgType.AfterEnterState, para);
    }

    private void ReleaseOldModules(string[] names)
    {
        // The index moves only past kept modules, since RemoveAt shifts the next one into the same
        // slot. With A, B, C live and A, C listed, B goes at index 1 and C is then checked at
        // index 1.
        var i = 0;
        while (i < mModules.Count)
        {
            var module = mModules[i];
            if (Array.IndexOf(names, module.GetModuleName()) >= 0)
            {
                i++;
                continue;
            }
            try
            {
                module.Release();
            }
            catch (Exception e)
            {
                LuLogger.LogError("GameRootMgr:" + module.GetModuleName() + " Release threw " + e);
            }
            // Reached after a throwing Release too, so a failing module does not stay in the
            // update list.
            mModules.RemoveAt(i);
        }
    }

    private void CreateNewModules(string[] names)
    {
        foreach (var name in names)
        {
            // Modules kept from the previous state are skipped here and do not get a second Init.
            if (string.IsNullOrEmpty(name) || HasModule(name))
                continue;
            if (LuTools.CreateClass(name) is not IModule module)
                continue;
            try
            {
                module.Init(name);
            }
            catch (Exception e)
            {
                LuLogger.LogError("GameRootMgr:" + name + " Init threw " + e);
                // A module whose Init threw is not added, so the next switch that lists its name
                // tries to create it again.
                continue;
            }
            mModules.Add(module);
            // The handler table belongs to the bus instance and is made in its Init, so the root
            // registers each time a bus is created.
            if (name == "Msg.MsgMgr")
                RegistEvents();
        }
    }

    private bool HasModule(string name)
    {
        foreach (var module in mModules)
        {
            if (module.GetModuleName() == name)
                return true;
        }
        return false;
    }

    private void RegistEvents()
    {
        LuTools.RegistListener(MsgType.SwitchState, mOnSwitchState);
        LuTools.RegistListener(MsgType.StartCoroutine, mOnStartCoroutine);
        LuTools.RegistListener(MsgType.StopCoroutine, mOnStopCoroutine);
    }

    private static void GotoScreen(ScreenType screenType)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)screenType;
        LuTools.BoardcastEvent(MsgType.GotoScreen, para);
    }

    private void HandleLogEntry(string logString, string stackTrace, LogLevel type)
    {
        // mForwardingLog drops errors logged while SendEvent is running; the finally clears it
        // even if SendEvent throws.
        if (type is not (LogLevel.Error or LogLevel.Exception) || mForwardingLog)
            return;
        var analytics = ClientServices.Analytics;
        if (analytics is null)
            return;
        // An error raised by the analytics service itself must not loop back into it.
        mForwardingLog = true;
        try
        {
            analytics.SendEvent("LogError", new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["type"] = type.ToString(),
                ["logString"] = logString,
                ["stackTrace"] = stackTrace,
            });
        }
        finally
        {
            mForwardingLog = false;
        }
    }
}
