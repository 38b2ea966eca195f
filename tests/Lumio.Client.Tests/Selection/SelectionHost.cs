/*
 * Builds a room-screens test around the selection dialogs' modules, with data fed in by hand and
 * messages read back as text. The constructor sets the back-end service up without a server before
 * it creates the room, then registers one recording listener for each watched message type. Tests
 * hand data over with DeliverListings and DeliverUser, show a dialog with Open and compare the
 * lines in Posted. The listeners sit in the static LuTools registry, so the host has to be
 * disposed to take them off again.
 */
using Catalog;
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.RoomScreens;
using Lumio.Engine.Objects;
using Msg;
using Store;
using UI;

namespace Lumio.Client.Tests.Selection;

/// <summary>
/// The room screens' host with the catalog, listings, friends and player modules, never connected: listings,
/// catalog and user data are handed over as the back-end would answer, and the dialogs' messages are recorded.
/// A stand-in avatar module answers each creation with the next instance id.
/// </summary>
internal sealed class SelectionHost : IDisposable
{
    /// <summary>
    /// Starts with a comma because it continues an existing list of quoted module names.
    /// </summary>
    public const string MODULES = ", \"Catalog.CatalogMgr\", \"Store.StoreMgr\", \"Friend.FriendMgr\", \"LuPlayer.PlayerMgr\"";
    public const string ME = RoomScreensHost.ME;

    /// <summary>
    /// A type added here without its own case in Describe is recorded as its name and
    /// mStringParam1.
    /// </summary>
    private static readonly MsgType[] RECORDED =
    [
        MsgType.TryEquip, MsgType.TryUnequip, MsgType.AddFilterItem, MsgType.RemoveFilterItem, MsgType.CreateAvatar,
        MsgType.ReleaseAvatar, MsgType.AvatarSetParent, MsgType.AddFriend, MsgType.RemoveFriend, MsgType.AddMutePlayer,
        MsgType.RemoveMutePlayer, MsgType.JoinFriendRoom, MsgType.ARJumpTo, MsgType.OpenDialog,
    ];

    /// <summary>
    /// Keeps the very delegates that were registered, since Dispose must hand the same ones back to
    /// unregister them.
    /// </summary>
    private readonly List<(MsgType Type, EventListenerDeletate Listener)> mListeners = [];
    /// <summary>
    /// The first answered creation gets 100, the next 101, so a test can predict the ids in
    /// ReleaseAvatar and AvatarSetParent lines.
    /// </summary>
    private int mNextAvatar = 100;

    /// <summary>
    /// With answerAvatars false this host leaves CreateAvatar unanswered; the message is still
    /// recorded.
    /// </summary>
    public SelectionHost(bool answerAvatars = true)
    {
        // the catalog, listing and friend requests find no back-end; their answers are handed over instead
        Platform.Backend.BackendService.UseEndpoint(null);
        Platform.Backend.BackendService.Configure(new Platform.Backend.BackendConfig { mServerUrl = string.Empty });
        Room = new RoomScreensHost(extraModules: MODULES, expectedLogs: ["No back-end address"]);
        Room.Step(15);
        foreach (var mt in RECORDED)
        {
            // The loop variable is new in each round, so each listener keeps its own message type.
            // A null from Describe means the message is left out.
            EventListenerDeletate listener = p =>
            {
                if (Describe(mt, p) is { } line)
                    Posted.Add(line);
            };
            LuTools.RegistListener(mt, listener);
            mListeners.Add((mt, listener));
        }
        if (answerAvatars)
        {
            // Without a callback nothing is invoked and no id is used up, because the argument is
            // only evaluated when there is something to call.
            EventListenerDeletate create = p => p.mHandleCallback?.Invoke(mNextAvatar++);
            LuTools.RegistListener(MsgType.CreateAvatar, create);
            mListeners.Add((MsgType.CreateAvatar, create));
        }
        // The pictures are read from the test's output folder, so an id without its file there
        // makes the constructor throw.
        foreach (var id in AVATARS)
            WritePicture("Avatars", id);
        foreach (var id in PROPS)
            WritePicture("Props", id);
        // Drops what was recorded since the listeners went on, so a test starts with an empty
        // list.
        Posted.Clear();
    }

    /// <summary>The shipped selection picture of an item.</summary>
    private void WritePicture(string folder, string id) => Room.UI.Spine.WriteResource($"Textures/{folder}/{id}.png",
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Textures", folder, id + ".png")));

    public RoomScreensHost Room { get; }

    /// <summary>The recorded messages, as "Type" and the fields that matter.</summary>
    public List<string> Posted { get; } = [];

    /// <summary>
    /// Each id is also the name of a picture file that the constructor copies, so a new id needs a
    /// new picture.
    /// </summary>
    public static readonly string[] AVATARS = ["0001", "0002", "0003", "0004", "0005", "0006", "0007"];
    public static readonly string[] PROPS = ["8001", "8002", "8003"];

    /// <summary>The catalog and both listings; "0004" is banned by the catalog.</summary>
    public void DeliverListings(string[]? avatars = null)
    {
        // A list passed in replaces the avatars only; the three props are delivered either way,
        // with null instead of a JSON text as their last value.
        var items = (avatars ?? AVATARS).Select(id => new CatalogItem(id, "Avatar", "Avatar " + id, "About " + id, id == "0004" ? "{\"Banned\":\"True\"}" : "{}"))
            .Concat(PROPS.Select(id => new CatalogItem(id, "Prop", "Brush " + id, "Paints " + id, null)));
        // The listings carry ids alone, while titles and descriptions are in the catalog, so the
        // catalog is handed over first. All three answers name the same catalog version.
        CatalogMgr.Inst()!.OnGetCatalogItemsResult(new CatalogResult(CatalogMgr.CatalogVersion, [.. items]));
        var store = StoreMgr.Inst()!;
        store.OnGetStoreItemsResult(new StoreResult(StoreMgr.AVATAR_STORE, CatalogMgr.CatalogVersion, new StoreMarketing("Avatars to wear", null),
            [.. (avatars ?? AVATARS).Select(id => new StoreItem(id))]));
        store.OnGetStoreItemsResult(new StoreResult(StoreMgr.PROP_STORE, CatalogMgr.CatalogVersion, new StoreMarketing("Brushes", null),
            [.. PROPS.Select(id => new StoreItem(id))]));
    }

    /// <summary>A user's profile and user data as the back-end hands them over; posts the user-data update.</summary>
    public static void DeliverUser(string guid, string name, string avatar = "0001", string? prop = null, string? filter = null, string? muted = null)
    {
        var now = DateTimeOffset.UtcNow;
        var data = new Dictionary<string, UserDataRecord> { ["Avatar"] = new(avatar, now, UserDataPermission.Public) };
        if (prop is not null)
            data["Prop"] = new(prop, now, UserDataPermission.Public);
        if (filter is not null)
            data["FilterItem"] = new(filter, now, UserDataPermission.Private);
        if (muted is not null)
            data["MutePlayer"] = new(muted, now, UserDataPermission.Public);
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = guid;
        para.mSystemObjectParam1 = new CombinedInfo(guid, new PlayerProfile(guid, "lumio", name, RoomScreensHost.PORTRAIT, null), data, null);
        LuTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, para);
    }

    /// <summary>
    /// A missing guid is sent as an empty string. The step afterwards gives the dialog time to come
    /// up before the caller looks at it.
    /// </summary>
    public void Open(DialogType type, string? guid = null)
    {
        var para = LuTools.GetMsgParam()!;
        para.mIntParam1 = (int)type;
        para.mStringParam1 = guid ?? string.Empty;
        LuTools.BoardcastEvent(MsgType.OpenDialog, para);
        Room.Step(0.2f);
    }

    public T View<T>(DialogType type) where T : BaseView => Room.View<T>(type);

    public bool IsOpen(DialogType type) => Room.UI.UI.IsDialogOpened(type);

    /// <summary>
    /// Turns a message into its recorded line, or null to skip it. CreateAvatar for "0002" with
    /// mIntParam3 1 and mBoolParam1 true becomes "CreateAvatar 0002 lod1 ik:True"; an engine object
    /// that is no Transform leaves its name blank.
    /// </summary>
    private static string? Describe(MsgType mt, MsgParam p) => mt switch
    {
        MsgType.CreateAvatar => $"CreateAvatar {p.mStringParam1} lod{p.mIntParam3} ik:{p.mBoolParam1}",
        MsgType.ReleaseAvatar => "ReleaseAvatar " + p.mIntParam1,
        MsgType.AvatarSetParent => $"AvatarSetParent {p.mIntParam1} {(p.mEngineObjectParam1 as Transform)?.GameObject.Name}",
        MsgType.ARJumpTo => $"ARJumpTo {(p.mEngineObjectParam1 as Transform)?.GameObject.Name} ask:{p.mBoolParam1}",
        // notices only, leaving out those of the back-end that is not there
        MsgType.OpenDialog => p.mIntParam1 == (int)DialogType.Message && !p.mStringParam1.Contains("back-end", StringComparison.Ordinal)
            ? "Message " + p.mStringParam1 : null,
        _ => mt + " " + p.mStringParam1,
    };

    public void Dispose()
    {
        foreach (var (mt, listener) in mListeners)
            LuTools.UnRegistListener(mt, listener);
        Room.Dispose();
    }
}
