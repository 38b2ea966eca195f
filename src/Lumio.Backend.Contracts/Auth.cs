namespace Lumio.Backend.Contracts;

/// <summary>Which parts of an account to send back with a login or a combined-info read.</summary>
public sealed class InfoRequest
{
    public bool GetPlayerProfile { get; init; }
    public ProfileConstraints? ProfileConstraints { get; init; }
    public bool GetUserData { get; init; }
    public string[]? UserDataKeys { get; init; }
    public bool GetTitleData { get; init; }
    public string[]? TitleDataKeys { get; init; }
}

/// <summary>The profile fields a caller wants; fields not asked for come back empty.</summary>
public sealed class ProfileConstraints
{
    public bool ShowDisplayName { get; init; }
    public bool ShowAvatarUrl { get; init; }
    public bool ShowLocations { get; init; }

    public static ProfileConstraints All { get; } = new() { ShowDisplayName = true, ShowAvatarUrl = true, ShowLocations = true };
}

public sealed class LoginRequest
{
    public required string TitleId { get; init; }
    public required string CustomId { get; init; }
    public bool CreateAccount { get; init; }
    /// <summary>Two-letter country the client declares from its locale; used when no address table places the caller.</summary>
    public string? Region { get; init; }
    public InfoRequest? InfoRequest { get; init; }
}

public sealed record LoginResult(
    string UserId,
    string SessionTicket,
    DateTimeOffset TicketExpiresAt,
    bool NewlyCreated,
    CombinedInfo? InfoPayload);

/// <summary>The account parts asked for by an <see cref="InfoRequest"/>; a part not asked for is null.</summary>
public sealed record CombinedInfo(
    string AccountUserId,
    PlayerProfile? PlayerProfile,
    IReadOnlyDictionary<string, UserDataRecord>? UserData,
    IReadOnlyDictionary<string, string>? TitleData);

public sealed record RoomTokenResult(string Token, DateTimeOffset ExpiresAt);

public sealed record PingResult(string Service, string Version);
