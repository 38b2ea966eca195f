namespace Lumio.RoomServer;

/// <summary>The user ids <paramref name="userId"/> counts as friends, as the back-end keeps them.</summary>
public delegate Task<IReadOnlyList<string>> FriendIdsLookup(string userId, CancellationToken ct);
