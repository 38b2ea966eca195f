/*
 * Prepares a signed-in lobby for the room screen tests and records what those screens ask of other
 * modules. The constructor writes the resources, starts the UI in Login, delivers the user's data
 * over the message bus and only then enters the lobby. Recording begins after that, so Posted
 * starts out empty. Tests reach dialogs through View, let time pass with Step, and must dispose
 * the host, because the identity and the listeners live outside it.
 */
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.Core;
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.Objects;
using Msg;
using UI;

namespace Lumio.Client.Tests.RoomScreens;

/// <summary>
/// The UI host in the lobby with the shipped room screens, the profile, user data, localization and network
/// modules (never connected), a signed-in user "me" named "Sunny Fox", and the room screens' messages recorded.
/// </summary>
internal sealed class RoomScreensHost : IDisposable
{
    public const string ME = "me";
    public const string PORTRAIT = "6001";
    /// <summary>
    /// Starts with a comma because it is appended to a list of module names.
    /// </summary>
    public const string MODULES = ", \"Localization.LocalizationMgr\", \"Profile.ProfileMgr\", \"UserData.UserDataMgr\", \"LuNet.NetMgr\"";

    public const string SCREENS = """
        { "mScreenConfigs": [
            { "mScreenType": "Login", "mDialogsList": [] },
            { "mScreenType": "Lobby", "mDialogsList": [ "PlayerHead", "Menu", "RoomMenu" ] },
            { "mScreenType": "Room", "mDialogsList": [ "PlayerHead", "Menu" ] }
        ] }
        """;

    /// <summary>
    /// Only these types reach Posted; a message of another type leaves no trace there.
    /// </summary>
    private static readonly MsgType[] RECORDED =
    [
        MsgType.CreateRoom, MsgType.JoinRandomRoom, MsgType.JoinSpecificRoom, MsgType.LeaveRoom, MsgType.DisconnectNet,
        MsgType.SwitchState, MsgType.DetectPlane, MsgType.Share, MsgType.OpenFeeback,
    ];

    /// <summary>
    /// Keeps the delegates, since unregistering needs the very instances that were registered.
    /// </summary>
    private readonly List<(MsgType Type, EventListenerDeletate Listener)> mListeners = [];

    /// <param name="expectedLogs">Error lines the further modules are known to log on the way in.</param>
    public RoomScreensHost(string displayName = "Sunny Fox", string extraModules = "", string[]? expectedLogs = null)
    {
        UI = new UIHost(MODULES + extraModules, screens: SCREENS);
        // Has to be announced before Start, as the modules may log these lines while they
        // initialize.
        foreach (var fragment in expectedLogs ?? [])
            UI.Host.ExpectLog(fragment);
        ClientServices.Identity = new FixedIdentity(ME);
        // The modules read their files from the test's resource folder, so the shipped ones are
        // copied there before the start.
        foreach (var config in new[] { "NetConfig.json", "PlayerConfig.json" })
            UI.Spine.WriteResource("Configs/" + config, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", config)));
        UI.Spine.WriteResource("Textures/Portraits/" + PORTRAIT + ".png",
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Textures", "Portraits", PORTRAIT + ".png")));
        // A tiny word list makes refusals predictable: "abc" is refused and ordinary names pass.
        UI.Spine.WriteResource("Localization/DirtyWordsEnglish.txt", "abc\n");
        UI.Spine.WriteResource("Localization/DirtyWordsNonEnglish.txt", "猫狗\n");
        UI.Spine.WriteResource("Localization/NonSenseCharacters.txt", " .");
        UI.Start(GameState.Login);
        // The modules must already run to receive this, and it must come before the lobby, whose
        // screens show the name.
        DeliverCombinedInfo(ME, displayName, null);
        UI.SwitchTo(GameState.Lobby);
        foreach (var mt in RECORDED)
        {
            // The message is turned into text at once, so nothing done to the parameter object
            // later can alter the record.
            EventListenerDeletate listener = p => Posted.Add(Describe(mt, p));
            LuTools.RegistListener(mt, listener);
            mListeners.Add((mt, listener));
        }
    }

    public UIHost UI { get; }

    /// <summary>The recorded messages, as "Type" and its used fields.</summary>
    public List<string> Posted { get; } = [];

    /// <summary>
    /// Null means that no message dialog is open, which tests use to check that nothing was
    /// complained about.
    /// </summary>
    public string? ShownMessage => UI.UI.IsDialogOpened(DialogType.Message) ? UI.ViewOf<MessageView>(DialogType.Message).mMessageText!.Text : null;

    public T View<T>(DialogType dt) where T : BaseView => UI.ViewOf<T>(dt);

    /// <summary>What the back-end's sign-in hands over for a user: profile and user data (avatar set, so nothing is written).</summary>
    public static void DeliverCombinedInfo(string guid, string displayName, string? muted)
    {
        var data = new Dictionary<string, UserDataRecord> { ["Avatar"] = new("0001", DateTimeOffset.UtcNow, UserDataPermission.Public) };
        // Without a mute list the entry is left out altogether instead of being stored empty.
        if (muted is not null)
            data["MutePlayer"] = new(muted, DateTimeOffset.UtcNow, UserDataPermission.Public);
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = guid;
        para.mSystemObjectParam1 = new CombinedInfo(guid, new PlayerProfile(guid, "lumio", displayName, PORTRAIT, null), data, null);
        LuTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, para);
    }

    /// <summary>
    /// A frame lasts 0.1 s, so 4.8 s becomes 48 steps. Rounding is needed because the float
    /// division may land just under the whole number, and a plain cast would then lose a frame.
    /// </summary>
    public void Step(float seconds) => UI.Host.Step((int)Math.Round(seconds / 0.1f));

    /// <summary>
    /// Types with fields worth checking get their own text; the others are recorded by name alone.
    /// </summary>
    private static string Describe(MsgType mt, MsgParam p) => mt switch
    {
        MsgType.CreateRoom => $"CreateRoom {p.mStringParam1}|{p.mIntParam1}|{(p.mBoolParam1 ? "public" : "private")}",
        MsgType.JoinSpecificRoom => "JoinSpecificRoom " + p.mStringParam1,
        MsgType.SwitchState => "SwitchState " + (GameState)p.mIntParam1,
        MsgType.Share => "Share " + p.mStringParam1,
        _ => mt.ToString(),
    };

    /// <summary>
    /// Listeners are removed while the UI host and its bus still exist, and the static identity is
    /// cleared so that it does not leak into the next test.
    /// </summary>
    public void Dispose()
    {
        foreach (var (mt, listener) in mListeners)
            LuTools.UnRegistListener(mt, listener);
        ClientServices.Identity = null;
        UI.Dispose();
    }
}
