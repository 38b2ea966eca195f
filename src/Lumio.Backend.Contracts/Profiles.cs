/*
 * Carries player profiles, the requests that change them, and friends-list entries built around
 * them.
 */
namespace Lumio.Backend.Contracts;

/// <summary>Where a player is: continent code (0 Africa … 6 South America), two-letter country code, city.</summary>
public sealed record PlayerLocation(int? ContinentCode, string? CountryCode, string? City);

/// <summary>
/// Null in the last three fields is ambiguous: CombinedInfoBuilder.Shape also nulls what the caller
/// did not ask for.
/// </summary>
public sealed record PlayerProfile(
    string PlayerId,
    string TitleId,
    string? DisplayName,
    string? AvatarUrl,
    IReadOnlyList<PlayerLocation>? Locations);

public sealed record PlayerProfileResult(PlayerProfile Profile);

public sealed class SetDisplayNameRequest
{
    public required string DisplayName { get; init; }
}

public sealed record SetDisplayNameResult(string DisplayName);

public sealed class SetAvatarUrlRequest
{
    public required string AvatarUrl { get; init; }
}

/// <summary>
/// Profile is null when the store finds none in the caller's title; the entry is listed all the
/// same.
/// </summary>
public sealed record FriendInfo(string FriendUserId, PlayerProfile? Profile);

public sealed record FriendsListResult(IReadOnlyList<FriendInfo> Friends);

public sealed class FriendRequest
{
    public required string FriendUserId { get; init; }
}
