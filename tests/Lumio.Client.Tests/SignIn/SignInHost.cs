using Lumio.Client.Tests.UIModule;
using Msg;
using UI;

namespace Lumio.Client.Tests.SignIn;

/// <summary>The UI host with the sign-in screen, recording the sign-in related messages and with stand-in permission and language answers.</summary>
internal sealed class SignInHost : IDisposable
{
    public const string SCREENS = """
        { "mScreenConfigs": [
            { "mScreenType": "Login", "mDialogsList": [ "Entry" ] },
            { "mScreenType": "Lobby", "mDialogsList": [ "Tutorial" ] }
        ] }
        """;

    private readonly List<(MsgType Type, EventListenerDeletate Listener)> mListeners = [];

    public SignInHost(string extraModules = ", \"TitleData.TitleDataMgr\", \"Profile.ProfileMgr\"")
    {
        UI = new UIHost(extraModules, screens: SCREENS);
        foreach (var document in new[] { "TermsOfService", "DataPolicy" })
            UI.Spine.WriteResource("Texts/" + document + ".txt",
                File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Texts", document + ".txt")));
        UIServices.Permissions = Permissions;
        UIServices.Language = Language;
        UI.Start();
        foreach (var mt in new[] { MsgType.Login, MsgType.NameSetting, MsgType.OpenFeeback })
        {
            EventListenerDeletate listener = p => Posted.Add((mt, p.mIntParam1, p.mStringParam1, p.mStringParam2));
            LuTools.RegistListener(mt, listener);
            mListeners.Add((mt, listener));
        }
    }

    public UIHost UI { get; }

    public StandInPermissions Permissions { get; } = new();

    public StandInLanguage Language { get; } = new();

    public List<(MsgType Type, int Int, string Text1, string Text2)> Posted { get; } = [];

    public List<MsgType> PostedTypes => [.. Posted.Select(p => p.Type)];

    public string? ShownMessage => UI.UI.IsDialogOpened(DialogType.Message) ? UI.ViewOf<MessageView>(DialogType.Message).mMessageText!.Text : null;

    public string? ShownBox => UI.UI.IsDialogOpened(DialogType.MessageBox) ? UI.ViewOf<MessageBoxView>(DialogType.MessageBox).mMessageText!.Text : null;

    public void Dispose()
    {
        foreach (var (mt, listener) in mListeners)
            LuTools.UnRegistListener(mt, listener);
        UIServices.Permissions = null;
        UIServices.Language = null;
        UI.Dispose();
    }
}

internal sealed class StandInPermissions : IPermissionQueries
{
    public int Camera { get; set; } = UIServices.PERMISSION_GRANTED;

    public List<string> Calls { get; } = [];

    public int GetCapturePermission() => Camera;

    public void OpenCaptureDeviceServiceWithBlock() => Calls.Add("ask camera");

    public void OpenSystemSetting() => Calls.Add("settings");
}

internal sealed class StandInLanguage : ILanguageQueries
{
    public string Current { get; set; } = "English";

    public List<string> DirtyWords { get; } = [];

    public List<string> Checked { get; } = [];

    public string GetCurrentLanguage() => Current;

    public bool CheckDirtyWord(string content)
    {
        Checked.Add(content);
        var found = DirtyWords.Where(w => content.Contains(w, StringComparison.OrdinalIgnoreCase)).ToList();
        if (found.Count > 0)
            LuTools.ShowMessage("Please remove words: " + string.Join(", ", found), true, 3, true);
        return found.Count == 0;
    }
}
