/*
 * Turns presses and choices on the room's voice pad into broadcast messages; it handles no audio
 * itself. Init puts the stored voice choices into the dropdowns and broadcasts them, then hides
 * the option panel. Update polls the voice manager for the volume, the recording state and the
 * client's readiness, and that readiness gates both the start and the stop of a press. Dropdown
 * changes go through ApplyOption, which saves first and broadcasts second.
 */
using Lumio.Client;
using Lumio.Engine.Storage;
using Msg;
using Permission;
using Platform.Permissions;
using Voice;

namespace UI;

/// <summary>
/// The push-to-talk pad of a room: holding the voice button transmits (once the microphone is allowed and the
/// voice transport is ready), the volume bar shows while held, and the option panel picks the voice changer's
/// source and target voices, stored and applied at once.
/// </summary>
public sealed class VoiceInputController : BaseController<VoiceInputModel, VoiceInputView>
{
    public const string VOICE_SOURCE_TYPE_KEY = "VoiceSourceType";
    public const string VOICE_TARGET_TYPE_KEY = "VoiceTargetType";
    public const string VOICE_INPUT_KEY = "VoiceInput";
    public const string VOICE_LOADING_TEXT = "Voice is loading";

    /// <summary>
    /// Starts true, so while there is no voice client to ask, a press is not turned away as
    /// loading. CheckVoiceInited overwrites it once a client exists.
    /// </summary>
    public bool mVoiceInited = true;
    public bool mCheckVoiceInitedFirstTime = true;

    /// <summary>
    /// The listener delegates are created once in the constructor, so binding and unbinding pass
    /// the same instances and a removal matches what was added.
    /// </summary>
    private readonly Action mOnMsgClick;
    private readonly Action mOnOptionClick;
    private readonly Action mOnCloseClick;
    private readonly Action<int> mOnOptionChange;
    private readonly Action mOnVoicePressBegin;
    private readonly Action mOnVoicePressEnd;
    private readonly Action mOpenSystemSetting;

    public VoiceInputController()
    {
        mOnMsgClick = OnMsgClick;
        mOnOptionClick = OnOptionClick;
        mOnCloseClick = OnCloseClick;
        mOnOptionChange = OnOptionChange;
        mOnVoicePressBegin = OnVoicePressBegin;
        mOnVoicePressEnd = OnVoicePressEnd;
        mOpenSystemSetting = () => PermissionMgr.Inst()?.OpenSystemSetting();
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        Preferences.Current.SetInt(VOICE_INPUT_KEY, 1);
        Preferences.Current.Save();
        InitData();
        mView?.SetOptionVisible(false);
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mMsg, mOnMsgClick);
        LuTools.BindUI(mView?.mOption, mOnOptionClick);
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
        LuTools.BindUI(mView?.mSource, mOnOptionChange);
        LuTools.BindUI(mView?.mTarget, mOnOptionChange);
        mView?.AddVoiceListener(mOnVoicePressBegin, mOnVoicePressEnd);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mMsg, mOnMsgClick);
        LuTools.UnBindUI(mView?.mOption, mOnOptionClick);
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
        LuTools.UnBindUI(mView?.mSource, mOnOptionChange);
        LuTools.UnBindUI(mView?.mTarget, mOnOptionChange);
        mView?.RemoveVoiceListener(mOnVoicePressBegin, mOnVoicePressEnd);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mView is null)
            return;
        mView.SetVolume(VoiceMgr.Inst()?.GetVolume() ?? 0);
        // Visibility follows the voice manager's recording state rather than the press, so a press
        // that starts no recording shows no bar.
        mView.SetVolumeVisible(VoiceInputModel.IsVoiceEnable());
        CheckVoiceInited();
    }

    private void InitData()
    {
        if (LuTools.IsMyDataInited())
            LoadSettings();
    }

    private void LoadSettings()
    {
        if (mView is null)
            return;
        mView.SetSource(Preferences.Current.GetInt(VOICE_SOURCE_TYPE_KEY, 0));
        mView.SetTarget(Preferences.Current.GetInt(VOICE_TARGET_TYPE_KEY, 0));
        // The setters above raise no change event, so the loaded choice must be broadcast here;
        // without this call the dropdowns would show voices that were never announced.
        ApplyOption();
    }

    private void SaveSettings()
    {
        if (mView is null)
            return;
        Preferences.Current.SetInt(VOICE_SOURCE_TYPE_KEY, mView.GetSource());
        Preferences.Current.SetInt(VOICE_TARGET_TYPE_KEY, mView.GetTarget());
        Preferences.Current.Save();
    }

    private void ApplyOption()
    {
        if (mView is null)
            return;
        // Saving comes before the message is fetched, so the choice is kept even when GetMsgParam
        // returns null and nothing is broadcast.
        SaveSettings();
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mSystemObjectParam1 = new VoiceChangerOptions
        {
            mSourceType = (VoiceSourceType)mView.GetSource(),
            mTargetType = (VoiceTargetType)mView.GetTarget(),
        };
        LuTools.BoardcastEvent(MsgType.VoiceChangerOptions, para);
    }

    /// <summary>
    /// Both dropdowns share this handler. The value does not tell which one changed, so it is
    /// ignored and both are read again from the view.
    /// </summary>
    private void OnOptionChange(int value)
    {
        if (mView is not null)
            ApplyOption();
    }

    private void OnOptionClick() => mView?.SetOptionVisible(!mView.IsOptionVisible());

    private void OnCloseClick() => mView?.SetOptionVisible(false);

    private static void OnMsgClick()
    {
        LuTools.CloseDialog(DialogType.VoiceInput);
        LuTools.OpenDialog(DialogType.ChatInput);
    }

    private void OnVoicePressBegin()
    {
        if (!mVoiceInited)
        {
            LuTools.ShowMessage(VOICE_LOADING_TEXT, true, 3, true);
            return;
        }
        switch (PermissionMgr.mGotRecordPermission)
        {
            case PermissionResult.DENIED:
                LuTools.ShowMessageBox(PermissionMgr.AUTHORIZE_MICROPHONE_TEXT, mOpenSystemSetting, mOpenSystemSetting);
                return;
            case PermissionResult.SHOULD_ASK:
                // Asking ends this press without sending a start; the next press reads the
                // permission again.
                PermissionMgr.Inst()?.OpenRecordServiceWithBlock();
                return;
            default:
                PostToggleRecording(true);
                return;
        }
    }

    /// <summary>
    /// The stop is sent whatever the permission was, so a listener can receive false with no true
    /// before it, for example after a press that only asked for the microphone.
    /// </summary>
    private void OnVoicePressEnd()
    {
        if (mVoiceInited)
            PostToggleRecording(false);
    }

    private static void PostToggleRecording(bool enable)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mBoolParam1 = enable;
        LuTools.BoardcastEvent(MsgType.ToggleRecording, para);
    }

    private void CheckVoiceInited()
    {
        if (VoiceMgr.Inst()?.GetVoiceClient() is not { } client)
            return;
        var ready = client.IsReady;
        // The first-time flag lets the first result through even when it equals the initial true.
        // If the client is ready at once, the button is still set one time and later frames return
        // here; when readiness turns false, the values differ and the button is updated again.
        if (ready == mVoiceInited && !mCheckVoiceInitedFirstTime)
            return;
        mVoiceInited = ready;
        mCheckVoiceInitedFirstTime = false;
        mView?.SetVoiceBtnInteractable(ready);
    }
}
