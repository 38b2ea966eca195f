using Lumio.Client;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using LuPlayer;
using Profile;

namespace Chat;

/// <summary>
/// The chat history of this room session: the last messages of every participant, the user's own included,
/// as the room hands out their "ChatMessage" properties. It lives with the room state, so each stay starts empty.
/// </summary>
public sealed class ChatMgr : BaseModule<ChatMgr>, IInRoomCallbacks
{
    public const int MAX_ENTRIES = 50;

    private readonly List<ChatLogEntry> mEntries = [];
    private readonly Dictionary<string, string> mLastText = [];
    private RoomClient? mClient;

    /// <summary>Grows by one with every change, so a panel can tell when to redraw.</summary>
    public int mVersion;

    public IReadOnlyList<ChatLogEntry> GetEntries() => mEntries;

    public override void Init(string name)
    {
        base.Init(name);
        mClient = LuNet.NetMgr.Inst()?.GetRoomClient();
        mClient?.AddCallbackTarget(this);
    }

    public override void Release()
    {
        mClient?.RemoveCallbackTarget(this);
        mClient = null;
        base.Release();
    }

    public override void Clear()
    {
        base.Clear();
        mEntries.Clear();
        mLastText.Clear();
        mVersion++;
    }

    public void OnPlayerPropertiesUpdate(Player player, NetTable changed)
    {
        if (changed.GetValueOrDefault(PlayerInfo.GetKey(PlayerCustomProperty.ChatMessage)) is string text)
            Add(player.UserId ?? string.Empty, text, DateTime.UtcNow);
    }

    /// <summary>Logs a message; the same text again from the same participant is the same message, as in the bubbles.</summary>
    public void Add(string guid, string text, DateTime time)
    {
        if (text.Length == 0 || (mLastText.TryGetValue(guid, out var last) && last == text))
            return;
        mLastText[guid] = text;
        var name = guid.Length > 0 ? ProfileMgr.Inst()?.GetDisplayName(guid) ?? string.Empty : string.Empty;
        if (mEntries.Count == MAX_ENTRIES)
            mEntries.RemoveAt(0);
        mEntries.Add(new ChatLogEntry(guid, name, text, time));
        mVersion++;
    }
}
