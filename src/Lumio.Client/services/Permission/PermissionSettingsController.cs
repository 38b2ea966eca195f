/*
 * Shows the camera and microphone answers held by the shared permission facility and lets the user
 * change them. Init sets the toggles from those answers; a flipped toggle goes through Change,
 * which stores the new answer and has PermissionMgr query its states again. The close and done
 * buttons share one handler.
 */
using Lumio.Client;
using Msg;
using Permission;

namespace UI;

/// <summary>The client's own settings page for its permissions: the user allows or withdraws camera and microphone.</summary>
public sealed class PermissionSettingsController : BaseController<PermissionSettingsModel, PermissionSettingsView>
{
    /// <summary>
    /// Kept in fields so that RemoveListener and UnBindUI get the same delegates that were added.
    /// </summary>
    private readonly Action<bool> mOnCameraChanged;
    private readonly Action<bool> mOnMicrophoneChanged;
    private readonly Action mOnCloseClick;

    public PermissionSettingsController()
    {
        mOnCameraChanged = OnCameraChanged;
        mOnMicrophoneChanged = OnMicrophoneChanged;
        mOnCloseClick = OnCloseClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (mView is null)
            return;
        var facility = PermissionMgr.GetFacility();
        // Read once per opening, so a microphone connected while the page is open does not unlock
        // the toggle.
        var hasMicrophone = facility.mHasMicrophone();
        PermissionTexts.Show(mView.mTitleText, PermissionTexts.SETTINGS_TITLE);
        PermissionTexts.Show(mView.mHintText, PermissionTexts.SETTINGS_HINT);
        PermissionTexts.Show(mView.mCamera, PermissionTexts.CAMERA);
        PermissionTexts.Show(mView.mMicrophone, PermissionTexts.MICROPHONE);
        PermissionTexts.Show(mView.mMicrophoneNote, PermissionTexts.NO_MICROPHONE);
        PermissionTexts.Show(mView.mDone, PermissionTexts.DONE);
        // Set without notification, so that displaying a stored answer does not run Change as if
        // the user had clicked.
        mView.mCamera?.SetIsOnWithoutNotify(facility.IsAllowedByUser(PermissionMgr.CAMERA));
        if (mView.mMicrophone is { } microphone)
        {
            // Without a microphone the toggle shows off and is locked, even if the user had
            // allowed it; the stored answer itself is not altered.
            microphone.SetIsOnWithoutNotify(hasMicrophone && facility.IsAllowedByUser(PermissionMgr.RECORD_AUDIO));
            microphone.Interactable = hasMicrophone;
        }
        mView.mMicrophoneNote?.GameObject.SetActive(!hasMicrophone);
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        mView?.mCamera?.OnValueChanged.AddListener(mOnCameraChanged);
        mView?.mMicrophone?.OnValueChanged.AddListener(mOnMicrophoneChanged);
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
        LuTools.BindUI(mView?.mDone, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        mView?.mCamera?.OnValueChanged.RemoveListener(mOnCameraChanged);
        mView?.mMicrophone?.OnValueChanged.RemoveListener(mOnMicrophoneChanged);
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
        LuTools.UnBindUI(mView?.mDone, mOnCloseClick);
    }

    private void OnCameraChanged(bool allowed) => Change(PermissionMgr.CAMERA, allowed);

    private void OnMicrophoneChanged(bool allowed) => Change(PermissionMgr.RECORD_AUDIO, allowed);

    private static void Change(string permission, bool allowed)
    {
        LuTools.OnUIClick();
        // The answer must be stored before the query below, or the static states would be
        // refreshed from the previous one.
        PermissionMgr.GetFacility().SetAnswer(permission, allowed);
        // Without a PermissionMgr instance the answer is still stored, but the static states are
        // not refreshed here.
        PermissionMgr.Inst()?.InitPermissionsState();
    }

    private void OnCloseClick() => LuTools.CloseDialog(mDialogType);
}
