/*
 * Keeps a list of named waits fed by bus messages and turns it into dialogs. Registering opens a
 * dialog at once through Refresh, while an emptied list only sets mNeedClose, which the next
 * Update carries out. Update also watches the time of the last change and, past the limit, shows
 * one message box whose answer clears the waits and calls GoToAuth.
 */
using Lumio.Client;
using Lumio.Engine.Timing;
using Msg;
using UI;

namespace Loading;

/// <summary>
/// Shows a loading dialog while any named wait is registered, and after 35 seconds without any
/// registration or unregistration offers the way back to sign-in.
/// </summary>
public sealed class LoadingMgr : BaseModule<LoadingMgr>
{
    public const float mLoadingTimeOut = 35f;
    public const string POOR_NETWORK_TEXT = "Poor network quality, please try again";

    private float mLastLoadingUpdateTime;
    /// <summary>
    /// The same name may be present several times; each unregistration removes one entry, so
    /// overlapping waits of one name must each be ended.
    /// </summary>
    private readonly List<string> mLoadingRecords = [];
    private bool mErrorShowed;
    private bool mEnableTimeOut = true;
    /// <summary>
    /// Once one wait asks for the long dialog it stays in use until the dialogs close, even if that
    /// wait ends first.
    /// </summary>
    private bool mLongLoading;
    private bool mNeedClose;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.RegistLoading, OnRegistLoading);
        AddEventCallback(MsgType.UnRegistLoading, OnUnRegistLoading);
        AddEventCallback(MsgType.ClearLoading, OnClearLoading);
        AddEventCallback(MsgType.EnableLoadingTimeOut, OnEnableLoadingTimeOut);
        AddEventCallback(MsgType.DisableLoadingTimeOut, OnDisableLoadingTimeOut);
    }

    /// <summary>At least one entry is registered.</summary>
    public bool HasLoading() => mLoadingRecords.Count > 0;

    public override void Update(float delta)
    {
        base.Update(delta);
        // Counts from the latest change, not from the oldest wait: with the last one at 100 s, the
        // box appears in the first frame after 135 s. mErrorShowed then holds it back until
        // ClearLoading.
        if (mLoadingRecords.Count > 0 && mEnableTimeOut && !mErrorShowed
            && Time.TimeSinceStart > mLastLoadingUpdateTime + mLoadingTimeOut)
        {
            mErrorShowed = true;
            LuTools.ShowMessageBox(POOR_NETWORK_TEXT, OnPoorNetworkQuality, OnPoorNetworkQuality);
        }
        // Closing one frame late keeps the indicator steady when one wait chains into the next.
        if (mNeedClose)
        {
            LuTools.CloseDialog(DialogType.Loading);
            LuTools.CloseDialog(DialogType.LoadingCircle);
            mLongLoading = false;
            mNeedClose = false;
        }
    }

    private void OnRegistLoading(MsgParam para)
    {
        mLongLoading = mLongLoading || para.mBoolParam1;
        mLastLoadingUpdateTime = Time.TimeSinceStart;
        mLoadingRecords.Add(para.mStringParam1);
        Refresh();
    }

    private void OnUnRegistLoading(MsgParam para)
    {
        // Restarts the timeout even when the name is not registered.
        mLastLoadingUpdateTime = Time.TimeSinceStart;
        if (mLoadingRecords.Remove(para.mStringParam1))
            Refresh();
    }

    private void OnClearLoading(MsgParam para) => ClearLoading();

    private void OnEnableLoadingTimeOut(MsgParam para) => mEnableTimeOut = true;

    private void OnDisableLoadingTimeOut(MsgParam para) => mEnableTimeOut = false;

    private void ClearLoading()
    {
        mLoadingRecords.Clear();
        Refresh();
        mErrorShowed = false;
    }

    private void Refresh()
    {
        if (mLoadingRecords.Count == 0)
        {
            mNeedClose = true;
            return;
        }
        if (mLongLoading)
        {
            LuTools.CloseDialog(DialogType.LoadingCircle);
            LuTools.OpenDialog(DialogType.Loading);
        }
        else
        {
            LuTools.OpenDialog(DialogType.LoadingCircle);
        }
        // Cancels a close still pending from an emptied list, so a wait registered before the next
        // Update keeps the dialog open.
        mNeedClose = false;
    }

    private void OnPoorNetworkQuality()
    {
        ClearLoading();
        LuTools.GoToAuth();
    }
}
