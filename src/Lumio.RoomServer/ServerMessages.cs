using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>
/// Every server-to-client message is encoded here, and only here; the client's ServerMessageReader mirrors each.
/// Encoders that run per relayed message write into the caller's writer, so the room reuses one buffer.
/// </summary>
internal static class ServerMessages
{
    public static byte[] MasterAddress(WireWriter w, string host, int port)
    {
        w.Reset().WriteByte((byte)ServerOp.MasterAddress);
        w.WriteString(host);
        w.WriteInt(port);
        return w.ToArray();
    }

    public static byte[] Redirect(string host, int udpPort, int tcpPort, string ticket)
    {
        var w = new WireWriter(256);
        w.WriteByte((byte)ServerOp.Redirect);
        w.WriteString(host);
        w.WriteInt(udpPort);
        w.WriteInt(tcpPort);
        w.WriteString(ticket);
        return w.ToArray();
    }

    public static byte[] Authenticated(WireWriter w, string userId)
    {
        w.Reset().WriteByte((byte)ServerOp.Authenticated);
        w.WriteString(userId);
        return w.ToArray();
    }

    public static byte[] Disconnect(DisconnectCause cause, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)ServerOp.Disconnect);
        w.WriteByte((byte)cause);
        w.WriteString(message);
        return w.ToArray();
    }

    public static byte[] Simple(ServerOp op) => [(byte)op];

    /// <summary>
    /// The lobby's whole room list in pages. A page is its header (whether it starts a whole list, so the client forgets
    /// what it had, and whether more pages follow, so the client reports the list once it is complete), then listings.
    /// </summary>
    public static List<byte[]> RoomList(IEnumerable<RoomListing> listings) =>
        Paged(listings, (w, first, more) => RoomListHeader(w, first, more), (w, listing) => Listing(w, listing, removed: false));

    /// <summary>One room's change for the lobby: a page of one that neither starts a list nor is followed by more.</summary>
    public static byte[] RoomChanged(WireWriter w, RoomListing listing, bool removed)
    {
        RoomListHeader(w, full: false, more: false);
        Listing(w, listing, removed);
        return w.ToArray();
    }

    private static void RoomListHeader(WireWriter w, bool full, bool more)
    {
        w.Reset().WriteByte((byte)ServerOp.RoomList);
        w.WriteBool(full);
        w.WriteBool(more);
    }

    private static void Listing(WireWriter w, RoomListing listing, bool removed)
    {
        w.WriteString(listing.Name);
        w.WriteValue(listing.Properties);
        w.WriteByte(listing.Players);
        w.WriteByte(listing.MaxPlayers);
        w.WriteBool(listing.IsOpen);
        w.WriteBool(removed);
    }

    public static byte[] JoinFailed(JoinKind kind, int code, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)ServerOp.JoinResult);
        w.WriteByte((byte)kind);
        w.WriteInt(code);
        w.WriteString(message);
        return w.ToArray();
    }

    /// <summary>A successful join: the room's own fields. Its players and objects follow in <see cref="Snapshot"/> pieces.</summary>
    public static byte[] Joined(WireWriter w, JoinKind kind, string room, int self, int master, RoomConfig config, bool isOpen)
    {
        w.Reset().WriteByte((byte)ServerOp.JoinResult);
        w.WriteByte((byte)kind);
        w.WriteInt(ErrorCode.Ok);
        w.WriteString("");
        w.WriteString(room);
        w.WriteInt(self);
        w.WriteInt(master);
        w.WriteByte(config.MaxPlayers);
        w.WriteBool(isOpen);
        w.WriteBool(config.IsVisible);
        w.WriteInt(config.PlayerTtlMs);
        w.WriteInt(config.EmptyRoomTtlMs);
        w.WriteValue(config.Properties);
        w.WriteValue(config.LobbyProperties.Cast<object?>().ToArray());
        return w.ToArray();
    }

    /// <summary>
    /// The joiner's view of the room's players and objects, in pieces: each piece says whether more follow, then holds
    /// entries, each a tag (player or object) and its fields. At least one piece is sent, the last with no more to follow.
    /// </summary>
    public static List<byte[]> Snapshot(IEnumerable<SnapshotEntry> entries) =>
        Paged(entries, (w, _, more) =>
        {
            w.Reset().WriteByte((byte)ServerOp.JoinSnapshot);
            w.WriteBool(more);
        }, SnapshotEntry.Write);

    /// <summary>Splits entries into messages of at most <see cref="WireLimits.MaxMessage"/> bytes: a header, then whole entries.</summary>
    private static List<byte[]> Paged<T>(IEnumerable<T> items, Action<WireWriter, bool, bool> header, Action<WireWriter, T> entry)
    {
        const int HeaderRoom = 8;
        var pages = new List<byte[]>();
        var entries = new WireWriter(1024);
        var page = new WireWriter(1024);
        foreach (var item in items)
        {
            var mark = entries.Length;
            entry(entries, item);
            if (mark == 0 || HeaderRoom + entries.Length <= WireLimits.MaxMessage)
                continue;
            pages.Add(Page(entries.Span[..mark], more: true));
            var next = entries.Span[mark..].ToArray();
            entries.Reset().WriteRaw(next);
        }
        pages.Add(Page(entries.Span, more: false));
        return pages;

        byte[] Page(ReadOnlySpan<byte> body, bool more)
        {
            header(page, pages.Count == 0, more);
            page.WriteRaw(body);
            return page.ToArray();
        }
    }

    public static byte[] PlayerJoined(WireWriter w, int actor, string userId, bool rejoined, NetTable properties)
    {
        w.Reset().WriteByte((byte)ServerOp.PlayerJoined);
        w.WriteInt(actor);
        w.WriteString(userId);
        w.WriteBool(rejoined);
        w.WriteValue(properties);
        return w.ToArray();
    }

    public static byte[] PlayerLeft(WireWriter w, int actor, bool inactive)
    {
        w.Reset().WriteByte((byte)ServerOp.PlayerLeft);
        w.WriteInt(actor);
        w.WriteBool(inactive);
        return w.ToArray();
    }

    public static byte[] PlayerProperties(WireWriter w, int actor, NetTable changes)
    {
        w.Reset().WriteByte((byte)ServerOp.PlayerProperties);
        w.WriteInt(actor);
        w.WriteValue(changes);
        return w.ToArray();
    }

    public static byte[] MasterChanged(WireWriter w, int actor)
    {
        w.Reset().WriteByte((byte)ServerOp.MasterChanged);
        w.WriteInt(actor);
        return w.ToArray();
    }

    public static byte[] Event(WireWriter w, byte code, int sender, NetTable? content)
    {
        w.Reset().WriteByte((byte)ServerOp.Event);
        w.WriteByte(code);
        w.WriteInt(sender);
        w.WriteValue(content);
        return w.ToArray();
    }

    /// <summary>An instantiation is the client's own fields (after its operation byte), tagged with the owner.</summary>
    public static byte[] Instantiated(WireWriter w, int owner, ReadOnlySpan<byte> fields)
    {
        w.Reset().WriteByte((byte)ServerOp.Instantiated);
        w.WriteInt(owner);
        w.WriteRaw(fields);
        return w.ToArray();
    }

    public static byte[] Destroyed(WireWriter w, int viewId)
    {
        w.Reset().WriteByte((byte)ServerOp.Destroyed);
        w.WriteInt(viewId);
        return w.ToArray();
    }

    /// <summary>Starts a relayed stream message; each entry (view id, then its values) is copied after it as the owner sent it.</summary>
    public static void SerializedHeader(WireWriter w, int sender)
    {
        w.Reset().WriteByte((byte)ServerOp.Serialized);
        w.WriteInt(sender);
    }

    public static byte[] FriendsStatus(WireWriter w, IReadOnlyList<(string UserId, bool Online, string Room)> friends)
    {
        w.Reset().WriteByte((byte)ServerOp.FriendsStatus);
        w.WriteInt(friends.Count);
        foreach (var (userId, online, room) in friends)
        {
            w.WriteString(userId);
            w.WriteBool(online);
            w.WriteString(room);
        }
        return w.ToArray();
    }

    public static byte[] VoiceFrame(WireWriter w, int speaker, ReadOnlySpan<byte> frame)
    {
        w.Reset().WriteByte((byte)ServerOp.VoiceFrame);
        w.WriteInt(speaker);
        w.WriteRaw(frame);
        return w.ToArray();
    }

    public static byte[] Refused(OpCode op, int code, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)ServerOp.OperationRefused);
        w.WriteByte((byte)op);
        w.WriteInt(code);
        w.WriteString(message);
        return w.ToArray();
    }
}

/// <summary>One entry of a join snapshot: a participant's place, or a cached object with its owner's latest stream.</summary>
internal readonly record struct SnapshotEntry(int Actor, string UserId, bool Active, NetTable? Properties, byte[]? Instantiation, byte[]? Stream)
{
    public const byte PlayerTag = 1;
    public const byte ObjectTag = 2;

    public static SnapshotEntry Player(int actor, string userId, bool active, NetTable properties) => new(actor, userId, active, properties, null, null);

    public static SnapshotEntry Object(byte[] instantiation, byte[]? stream) => new(0, "", false, null, instantiation, stream);

    public static void Write(WireWriter w, SnapshotEntry e)
    {
        if (e.Instantiation is { } instantiation)
        {
            w.WriteByte(ObjectTag);
            w.WriteBytes(instantiation);
            if (e.Stream is { } stream)
                w.WriteRaw(stream);
            else
                w.WriteByte((byte)WireType.Null);
            return;
        }
        w.WriteByte(PlayerTag);
        w.WriteInt(e.Actor);
        w.WriteString(e.UserId);
        w.WriteBool(e.Active);
        w.WriteValue(e.Properties);
    }
}
