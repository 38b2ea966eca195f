/*
 * Keeps one static state per permission and fills it from a desktop permission facility shared by
 * the process. Results come back through OnPermissionResult, which maps the permission string to
 * its field; Init and each return of focus query camera and microphone again. From Init to Release
 * the facility's ask hook points at Ask, which opens the prompt dialog and hands the user's choice
 * back through the answer callback. The states and the facility are static, so releasing the
 * module does not reset them.
 */
using Lumio.Client;
using Msg;
using Platform.Permissions;
using UI;

namespace Permission;

/// <summary>
/// The states of the device permissions the client may need, in process-wide fields that screens read directly,
/// and the requests that ask for them. The camera gates sign-in, the microphone push-to-talk.
/// </summary>
public sealed class PermissionMgr : BaseModule<PermissionMgr>
{
    public const string LOCATION = "android.permission.ACCESS_COARSE_LOCATION";
    public const string MESSAGE_NOTIFICATION = "android.permission.MessageNotifciation";
    public const string CAMERA = DesktopPermissions.CAMERA;
    public const string ALBUM = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string RECORD_AUDIO = DesktopPermissions.RECORD_AUDIO;
    public const string CONTACTS = "android.permission.READ_CONTACTS";
    public const string CELLULAR = "android.permission.INTERNET";

    /// <summary>What the sign-in screen shows while the camera is denied; both buttons call <see cref="OpenSystemSetting"/>.</summary>
    public const string AUTHORIZE_CAMERA_TEXT = "Please authorize Camera";

    /// <summary>What push-to-talk shows while the microphone is denied.</summary>
    public const string AUTHORIZE_MICROPHONE_TEXT = "Please authorize Microphone";

    /// <summary>
    /// These fields hold PermissionResult values, not booleans: a permission not yet answered
    /// (SHOULD_ASK) is distinct from one refused (DENIED).
    /// </summary>
    public static int mGotLocationPermisstion = PermissionResult.SHOULD_ASK;
    public static int mGotMessageNotifciationPermission = PermissionResult.SHOULD_ASK;
    public static int mGotCapturePermission = PermissionResult.SHOULD_ASK;
    public static int mGotAlbumPermission = PermissionResult.SHOULD_ASK;
    public static int mGotRecordPermission = PermissionResult.SHOULD_ASK;
    public static int mGotContactsPermission = PermissionResult.SHOULD_ASK;
    public static int mGotCellularPermission = PermissionResult.SHOULD_ASK;

    /// <summary>
    /// One instance for the process, so the settings dialog, which gets it from GetFacility,
    /// changes the same answers that this module queries.
    /// </summary>
    private static readonly DesktopPermissions sFacility = new();
    /// <summary>
    /// The permissions InitPermissionsState queries; it leaves the other states as they are.
    /// </summary>
    private static readonly string[] sRefreshed = [CAMERA, RECORD_AUDIO];

    private readonly Action<string, Action<bool>> mAsk = Ask;
    private readonly Action<string, int> mOnPermissionResult = OnPermissionResult;

    public static DesktopPermissions GetFacility() => sFacility;

    public override void Init(string name)
    {
        base.Init(name);
        // The hook is set before the first query, so a question raised by that query already has a
        // prompt to go to.
        sFacility.mAsk = mAsk;
        InitPermissionsState();
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.FocusChange, OnFocusChange);
    }

    public override void Release()
    {
        base.Release();
        // Clears the hook only while it still holds Ask, so a different handler installed in the
        // meantime stays in place.
        if (sFacility.mAsk == mAsk)
            sFacility.mAsk = null;
    }

    /// <summary>
    /// Runs at Init, when focus returns and after a change in the settings dialog, so the static
    /// states follow the facility's answers.
    /// </summary>
    public void InitPermissionsState() => sFacility.RequestMultiple(sRefreshed, OnPermissionResultMultiple);

    public static void OnPermissionResultMultiple(string[] permissions, int[] results)
    {
        // Results are paired with permissions by index and the surplus of the longer array is
        // ignored: two permissions with one result update only the first.
        for (var i = 0; i < permissions.Length && i < results.Length; i++)
            OnPermissionResult(permissions[i], results[i]);
    }

    public static void OnPermissionResult(string permission, int result)
    {
        // A permission string outside this list matches no case and changes no state.
        switch (permission)
        {
            case LOCATION: mGotLocationPermisstion = result; break;
            case MESSAGE_NOTIFICATION: mGotMessageNotifciationPermission = result; break;
            case CAMERA: mGotCapturePermission = result; break;
            case ALBUM: mGotAlbumPermission = result; break;
            case RECORD_AUDIO: mGotRecordPermission = result; break;
            case CONTACTS: mGotContactsPermission = result; break;
            case CELLULAR: mGotCellularPermission = result; break;
        }
    }

    /// <summary>
    /// Returns nothing to the caller: the result reaches OnPermissionResult, which writes the field
    /// that screens read. The other requests through the facility work the same way.
    /// </summary>
    public void OpenLocationServiceWithBlock() => sFacility.Request(LOCATION, mOnPermissionResult);

    /// <summary>
    /// Sets the state to granted directly, with no request to the facility and no prompt.
    /// </summary>
    public void OpenMessageNotifciationServiceWithBlock() => mGotMessageNotifciationPermission = PermissionResult.GRANTED;

    public void OpenCaptureDeviceServiceWithBlock() => sFacility.Request(CAMERA, mOnPermissionResult);

    public void OpenAlbumServiceWithBlock() => sFacility.Request(ALBUM, mOnPermissionResult);

    public void OpenRecordServiceWithBlock() => sFacility.Request(RECORD_AUDIO, mOnPermissionResult);

    public void OpenContactsServiceWithBolck() => sFacility.Request(CONTACTS, mOnPermissionResult);

    public void OpenCellularServiceWithBolck() => sFacility.Request(CELLULAR, mOnPermissionResult);

    /// <summary>
    /// The callback methods write a plain yes or no into the state without going through the
    /// facility, so the answers it holds do not change.
    /// </summary>
    public void OpenLocationServiceWithBlock_Callback(bool bEnable) => mGotLocationPermisstion = ToState(bEnable);

    public void OpenMessageNotifciationServiceWithBlock_Callback(bool bEnable) => mGotMessageNotifciationPermission = ToState(bEnable);

    public void OpenCaptureDeviceServiceWithBlock_Callback(bool bEnable) => mGotCapturePermission = ToState(bEnable);

    public void OpenAlbumServiceWithBlock_Callback(bool bEnable) => mGotAlbumPermission = ToState(bEnable);

    public void OpenRecordServiceWithBlock_Callback(bool bEnable) => mGotRecordPermission = ToState(bEnable);

    public void OpenContactsServiceWithBolck_Callback(bool bEnable) => mGotContactsPermission = ToState(bEnable);

    public void OpenCellularServiceWithBolck_Callback(bool bEnable) => mGotCellularPermission = ToState(bEnable);

    /// <summary>The desktop's settings page for the client's permissions is a dialog of our own.</summary>
    public void OpenSystemSetting() => LuTools.OpenDialog(DialogType.PermissionSettings);

    /// <summary>Back to should ask, as at the start of a run.</summary>
    internal static void ResetStates()
    {
        // Only the static states go back; the facility keeps its own answers.
        mGotLocationPermisstion = mGotMessageNotifciationPermission = mGotCapturePermission = mGotAlbumPermission =
            mGotRecordPermission = mGotContactsPermission = mGotCellularPermission = PermissionResult.SHOULD_ASK;
    }

    /// <summary>
    /// False becomes DENIED, never SHOULD_ASK, so a refusal counts as an answer.
    /// </summary>
    private static int ToState(bool enabled) => enabled ? PermissionResult.GRANTED : PermissionResult.DENIED;

    private static void Ask(string permission, Action<bool> answer)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)DialogType.PermissionPrompt;
        para.mStringParam1 = permission;
        // The two closures carry the answer callback through the message;
        // PermissionPromptController takes them in Init and invokes the one that matches the
        // clicked button.
        para.mAction1 = () => answer(true);
        para.mAction2 = () => answer(false);
        LuTools.BoardcastEvent(MsgType.OpenDialog, para);
    }

    private void OnFocusChange(MsgParam para)
    {
        // Losing focus is ignored; only its return triggers a new query.
        if (para.mBoolParam1)
            InitPermissionsState();
    }
}
