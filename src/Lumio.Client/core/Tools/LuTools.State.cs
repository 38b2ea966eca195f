/*
 * Turns state switches and coroutine control into bus messages, so callers need no reference to
 * whoever carries them out, while state queries read GameRootMgr directly. Without a bus the
 * requests are silently dropped. DelayAction is built on StartCoroutine, with DelayRoutine as the
 * routine.
 */
using System.Collections;
using Lumio.Engine.Timing;
using Msg;

namespace Lumio.Client;

public static partial class LuTools
{
    public static void SwitchState(GameState state)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)state;
        para.mStringParam4 = GetMyGuid();
        BoardcastEvent(MsgType.SwitchState, para);
    }

    /// <summary>The root's state; <see cref="GameState.Login"/> when there is no root.</summary>
    public static GameState GetGameState() => GameRootMgr.Inst()?.GetGameState() ?? GameState.Login;

    /// <summary>
    /// Without a root this answers false, just as GetGameState falls back to a default.
    /// </summary>
    public static bool IsSwitchingState() => GameRootMgr.Inst()?.IsSwitchingState() ?? false;

    /// <summary>Back to sign-in: drop the connection, then switch to <see cref="GameState.Login"/>.</summary>
    public static void GoToAuth()
    {
        BoardcastEmptyEvent(MsgType.DisconnectNet);
        SwitchState(GameState.Login);
    }

    public static void StartCoroutine(IEnumerator routine)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mIEnumerator = routine;
        BoardcastEvent(MsgType.StartCoroutine, para);
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
            return;
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mIEnumerator = routine;
        BoardcastEvent(MsgType.StopCoroutine, para);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public static void DelayAction(Action? action, float delay) => StartCoroutine(DelayRoutine(action, delay));

    /// <summary>
    /// An iterator body does not run until it is advanced, so the wait begins with the first step,
    /// not with the call. DelayAction does not return the routine, so its callers have nothing to
    /// pass to StopCoroutine.
    /// </summary>
    private static IEnumerator DelayRoutine(Action? action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }
}
