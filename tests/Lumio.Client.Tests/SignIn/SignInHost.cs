using AR;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Storage;
using Lumio.Client.Tests.UIModule;
using Msg;
using Permission;
using Platform.Permissions;
using UI;

namespace Lumio.Client.Tests.SignIn;

/// <summary>
/// The UI host with the sign-in screen, the localization and permission modules and a two-word dirty-word list,
/// recording the sign-in related messages. The camera reads as granted, though the user was never asked.
/// The device has seen the supported-devices tip already unless <c>newDevice</c> is set; <c>dataFolder</c>
/// keeps the profile for a later start.
/// </summary>
internal sealed class SignInHost : IDisposable
{
    public const string SCREENS = """
        { "mScreenConfigs": [
            { "mScreenType": "Login", "mDialogsList": [ "Entry" ] },
            { "mScreenType": "Lobby", "mDialogsList": [ "Tutorial" ] }
        ] }
        """;

    private readonly MessageRecorder mMessages = new();

    public const string DIRTY_WORDS = "darn\nheck\n";

    public const string MODULES = ", \"Localization.LocalizationMgr\", \"Permission.PermissionMgr\"";

    public SignInHost(string extraModules = ", \"TitleData.TitleDataMgr\", \"Profile.ProfileMgr\"", bool newDevice = false,
        string? dataFolder = null)
    {
        PermissionMgr.ResetStates();
        UI = new UIHost(MODULES + extraModules, screens: SCREENS, dataFolder: dataFolder);
        if (!newDevice)
            Preferences.Current.SetInt(ARSupportChecker.AR_SUPPORT_STATE_KEY, (int)ARSupportState.TipShown);
        UI.Spine.WriteResource("Localization/DirtyWordsEnglish.txt", DIRTY_WORDS);
        UI.Spine.WriteResource("Localization/DirtyWordsNonEnglish.txt", "");
        UI.Spine.WriteResource("Localization/NonSenseCharacters.txt", " .");
        foreach (var document in new[] { "TermsOfService", "DataPolicy" })
            UI.Spine.WriteResource("Texts/" + document + ".txt",
                File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Texts", document + ".txt")));
        UI.Start();
        Camera = PermissionResult.GRANTED;
        foreach (var mt in new[] { MsgType.Login, MsgType.NameSetting, MsgType.OpenFeeback })
            mMessages.Listen(mt, p => Posted.Add((mt, p.mIntParam1, p.mStringParam1, p.mStringParam2)));
    }

    public UIHost UI { get; }

    /// <summary>The camera state the sign-in screen reads, as the permission module keeps it.</summary>
    public static int Camera
    {
        get => PermissionMgr.mGotCapturePermission;
        set => PermissionMgr.mGotCapturePermission = value;
    }

    public bool IsOpened(DialogType dt) => UI.UI.IsDialogOpened(dt);

    public List<(MsgType Type, int Int, string Text1, string Text2)> Posted { get; } = [];

    public List<MsgType> PostedTypes => [.. Posted.Select(p => p.Type)];

    public string? ShownMessage => UI.UI.IsDialogOpened(DialogType.Message) ? UI.ViewOf<MessageView>(DialogType.Message).mMessageText!.Text : null;

    public string? ShownBox => UI.UI.IsDialogOpened(DialogType.MessageBox) ? UI.ViewOf<MessageBoxView>(DialogType.MessageBox).mMessageText!.Text : null;

    public void Dispose()
    {
        mMessages.Dispose();
        UI.Dispose();
        PermissionMgr.ResetStates();
    }
}
