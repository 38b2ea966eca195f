/*
 * Keeps one flag for automatic and one for manual reconnection, raised by NetGameConnection and
 * read by the lobby and matchmaking objects to tell a return from a first entry. Raising a flag
 * through Set starts an indicator coroutine that repeats a message while either flag is up.
 * Lowering it through Set announces success and stamps mReJoinedTime, which IsReconnectRecently
 * measures from; Reset does neither.
 */
using System.Collections;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;

namespace LuNet;

/// <summary>The reconnection status shared by every network object, and the reconnection indicator.</summary>
public sealed class NetInfo
{
    public const float RECONNECT_RECNET_CD_TIME = 2.0f;
    public const float INDICATOR_PERIOD = 0.2f;
    public const string RECONNECTING_TEXT = "Reconnecting";
    public const string RECONNECT_SUCCESSFUL_TEXT = "Reconnect successful!";

    /// <summary>
    /// Starts at -2 so that no reconnection counts as recent at launch: at time 0 the test is 0
    /// &lt; -2 + 2, which is false.
    /// </summary>
    public float mReJoinedTime = -2;
    public bool mReconnecting;
    public bool mReconnectingManually;
    public IEnumerator? mReconnectCrroutine;
    public IEnumerator? mReconnectManuallyCrroutine;
    public int mDotCount;

    /// <summary>Names the service's client and peer states for the development builds' diagnostic line.</summary>
    public Func<string>? mDiagnostic;

    public bool IsReconnecting() => mReconnecting;

    public bool IsReconnectingManually() => mReconnectingManually;

    public bool IsReconnectRecently() => Time.UnscaledTime < mReJoinedTime + RECONNECT_RECNET_CD_TIME;

    public void SetReconnecting(bool reconnecting) =>
        Set(ref mReconnecting, ref mReconnectCrroutine, reconnecting);

    public void SetReconnectingManually(bool reconnecting) =>
        Set(ref mReconnectingManually, ref mReconnectManuallyCrroutine, reconnecting);

    /// <summary>Stops both indicators and clears both flags, silently.</summary>
    public void Reset()
    {
        LuTools.StopCoroutine(mReconnectCrroutine);
        LuTools.StopCoroutine(mReconnectManuallyCrroutine);
        mReconnectCrroutine = null;
        mReconnectManuallyCrroutine = null;
        mReconnecting = false;
        mReconnectingManually = false;
    }

    public IEnumerator ShowReconnectingMsg()
    {
        while (mReconnecting || mReconnectingManually)
        {
            LuTools.ShowMessage(RECONNECTING_TEXT + GetDotString(), true, 3, false);
            yield return new WaitForSeconds(INDICATOR_PERIOD);
        }
    }

    public string GetDotString()
    {
        // The count cycles through 1, 2, 0, so successive calls give two dots, three dots, one
        // dot.
        mDotCount = (mDotCount + 1) % 3;
        var dots = new string('.', mDotCount + 1);
        if (!App.IsDevelopmentBuild)
            return dots;
        return dots + "\nbManually " + mReconnectingManually + (mDiagnostic?.Invoke() ?? "");
    }

    private void Set(ref bool flag, ref IEnumerator? indicator, bool reconnecting)
    {
        // Callers lower the flag on each lobby or room entry. Without this test an ordinary join
        // would show the success message and stamp mReJoinedTime.
        if (flag == reconnecting)
            return;
        flag = reconnecting;
        if (reconnecting)
        {
            indicator = ShowReconnectingMsg();
            LuTools.StartCoroutine(indicator);
            return;
        }
        // the indicator sees the cleared flag and ends by itself
        indicator = null;
        LuTools.ShowMessage(RECONNECT_SUCCESSFUL_TEXT, true, 3, true);
        mReJoinedTime = Time.UnscaledTime;
    }
}
