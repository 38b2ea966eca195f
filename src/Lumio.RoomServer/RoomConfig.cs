using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>The options a room was created with, already clamped to the server's limits.</summary>
internal sealed record RoomConfig(
    byte MaxPlayers,
    bool IsVisible,
    bool IsOpen,
    bool PublishUserId,
    int PlayerTtlMs,
    int EmptyRoomTtlMs,
    NetTable Properties,
    string[] LobbyProperties,
    bool IsVoice);

/// <summary>A participant's seat in a room; inactive places are kept for a rejoin until their time to live ends.</summary>
internal sealed class Place(int actorNumber, string userId)
{
    public int ActorNumber { get; } = actorNumber;

    public string UserId { get; } = userId;

    public Session? Session;

    public bool IsActive => Session is not null;

    public long InactiveSince;

    public NetTable Properties = new();
}

/// <summary>A networked object as the room caches it for late joiners, with its owner's latest stream.</summary>
internal sealed class RoomObject
{
    public int ViewId;
    public int Owner;
    public string OwnerUserId = "";
    public byte[] Instantiation = [];
    public byte[]? LastStream;
}
