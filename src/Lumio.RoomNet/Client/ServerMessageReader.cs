/*
 * Decodes the payloads of server messages into tuples, records and lists for the client. Every
 * method takes the caller's reader by ref, positioned just past the operation byte, and the class
 * holds no state. The wire layout lives in the order of the read calls, which C# evaluates left to
 * right even inside a tuple or constructor call, so swapping two arguments changes the decoding.
 * Rooms, snapshot entries and stream records run to the end of the message, while friends carry a
 * count.
 */
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Client;

internal sealed record RoomListPage(bool Full, bool More, List<RoomInfo> Rooms);

/// <summary>
/// JoinResult leaves Room null when Code is not ErrorCode.Ok and fills it otherwise, so check Code
/// before using Room.
/// </summary>
internal sealed record JoinAnswer(JoinKind Kind, int Code, string Message, JoinedRoom? Room);

internal sealed record JoinedRoom(
    string Name, int Self, int Master, byte MaxPlayers, bool IsOpen, bool IsVisible, int PlayerTtlMs, int EmptyRoomTtlMs,
    NetTable Properties, string[] LobbyProperties);

internal sealed record SnapshotPlayer(int Actor, string UserId, bool Active, NetTable Properties);

/// <summary>A cached object: its instantiation message as relayed, and the owner's latest stream values, if any.</summary>
internal sealed record SnapshotObject(byte[] Instantiation, object?[]? Stream);

internal sealed record SnapshotPiece(bool More, List<SnapshotPlayer> Players, List<SnapshotObject> Objects);

internal sealed record PlayerJoinedMessage(int Actor, string UserId, bool Rejoined, NetTable Properties);

internal sealed record RefusedMessage(OpCode Operation, int Code, string Message);

internal sealed record InstantiatedMessage(int Owner, int ViewId, string Path, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, byte Group, object? Data);

/// <summary>
/// Reads the server's messages, each after its operation byte, field for field as the server's encoder writes them.
/// Anything that does not fit throws <see cref="WireFormatException"/>.
/// </summary>
internal static class ServerMessageReader
{
    /// <summary>
    /// Inclusive cap on the count in FriendsStatus, checked before the list is allocated: 10,000
    /// passes, 10,001 throws.
    /// </summary>
    private const int MaxFriends = 10_000;

    public static (string Host, int Port) MasterAddress(ref WireReader r) => (r.ReadText(), r.ReadInt());

    public static string Authenticated(ref WireReader r) => r.ReadText();

    public static (string Host, int UdpPort, int TcpPort, string Ticket) Redirect(ref WireReader r) => (r.ReadText(), r.ReadInt(), r.ReadInt(), r.ReadText());

    /// <summary>
    /// The cast does not check the byte against the enum, so a cause of 200 comes through as a
    /// value without a name; a null message becomes empty text.
    /// </summary>
    public static (DisconnectCause Cause, string Message) Disconnect(ref WireReader r) => ((DisconnectCause)r.ReadByte(), r.ReadString() ?? "");

    public static RoomListPage RoomList(ref WireReader r)
    {
        var full = r.ReadBool();
        var more = r.ReadBool();
        var rooms = new List<RoomInfo>();
        // No count precedes the rooms: entries are read until the bytes run out, so a page may
        // hold none, and an entry cut short throws instead of ending the loop.
        while (!r.AtEnd)
            rooms.Add(new RoomInfo(r.ReadText(), r.ReadTable() ?? new NetTable(), r.ReadByte(), r.ReadByte(), r.ReadBool(), r.ReadBool()));
        return new RoomListPage(full, more, rooms);
    }

    public static JoinAnswer JoinResult(ref WireReader r)
    {
        var kind = (JoinKind)r.ReadByte();
        var code = r.ReadInt();
        var message = r.ReadString() ?? "";
        if (code != ErrorCode.Ok)
            return new JoinAnswer(kind, code, message, null);
        // The lobby keys arrive as one typed value: items that are not strings are dropped, and
        // null or a non-array value gives an empty array.
        var room = new JoinedRoom(r.ReadText(), r.ReadInt(), r.ReadInt(), r.ReadByte(), r.ReadBool(), r.ReadBool(), r.ReadInt(), r.ReadInt(),
            r.ReadTable() ?? new NetTable(), r.ReadValue() is object?[] keys ? keys.OfType<string>().ToArray() : []);
        return new JoinAnswer(kind, code, message, room);
    }

    public static SnapshotPiece JoinSnapshot(ref WireReader r)
    {
        var more = r.ReadBool();
        var players = new List<SnapshotPlayer>();
        var objects = new List<SnapshotObject>();
        // Players and objects may come in any order, told apart by a leading tag byte. An entry
        // has no overall length, so an unknown tag cannot be skipped and has to throw.
        while (!r.AtEnd)
        {
            switch (r.ReadByte())
            {
                case 1:
                    players.Add(new SnapshotPlayer(r.ReadInt(), r.ReadText(), r.ReadBool(), r.ReadTable() ?? new NetTable()));
                    break;
                case 2:
                    // The instantiation stays as undecoded bytes. A stream value that is null or
                    // not an array gives a null Stream, whereas Serialized throws on the same
                    // input.
                    objects.Add(new SnapshotObject(r.ReadBytes(), r.ReadValue() as object?[]));
                    break;
                default:
                    throw new WireFormatException("unknown snapshot entry");
            }
        }
        return new SnapshotPiece(more, players, objects);
    }

    public static PlayerJoinedMessage PlayerJoined(ref WireReader r) => new(r.ReadInt(), r.ReadText(), r.ReadBool(), r.ReadTable() ?? new NetTable());

    public static (int Actor, bool Inactive) PlayerLeft(ref WireReader r) => (r.ReadInt(), r.ReadBool());

    public static (int Actor, NetTable Changes) PlayerProperties(ref WireReader r) => (r.ReadInt(), r.ReadTable() ?? new NetTable());

    public static int MasterChanged(ref WireReader r) => r.ReadInt();

    /// <summary>
    /// Passes a null table on as null, unlike the property readers, which replace it with an empty
    /// one.
    /// </summary>
    public static RoomEvent Event(ref WireReader r) => new(r.ReadByte(), r.ReadInt(), r.ReadTable());

    public static InstantiatedMessage Instantiated(ref WireReader r) =>
        new(r.ReadInt(), r.ReadInt(), r.ReadText(), r.ReadVector(), r.ReadQuaternion(), r.ReadByte(), r.ReadValue());

    public static int Destroyed(ref WireReader r) => r.ReadInt();

    /// <summary>A sender's stream records: each view id with its values.</summary>
    public static (int Sender, List<(int ViewId, object?[] Values)> Records) Serialized(ref WireReader r)
    {
        var sender = r.ReadInt();
        var records = new List<(int, object?[])>();
        while (!r.AtEnd)
        {
            var viewId = r.ReadInt();
            if (r.ReadValue() is not object?[] values)
                throw new WireFormatException("stream values must be an array");
            records.Add((viewId, values));
        }
        return (sender, records);
    }

    public static List<FriendInfo> FriendsStatus(ref WireReader r)
    {
        var count = r.ReadInt();
        if (count < 0 || count > MaxFriends)
            throw new WireFormatException("friends count");
        var friends = new List<FriendInfo>(count);
        for (var i = 0; i < count; i++)
            friends.Add(new FriendInfo(r.ReadText(), r.ReadBool(), r.ReadString() ?? ""));
        return friends;
    }

    /// <summary>
    /// The frame has no length prefix: it is whatever follows the speaker, possibly zero bytes.
    /// </summary>
    public static (int Speaker, byte[] Frame) VoiceFrame(ref WireReader r) => (r.ReadInt(), r.ReadRest().ToArray());

    public static RefusedMessage Refused(ref WireReader r) => new((OpCode)r.ReadByte(), r.ReadInt(), r.ReadString() ?? "");
}
