/*
 * Shapes user data, which carries a time and a permission per value, and title data and news,
 * which carry no permission.
 */
namespace Lumio.Backend.Contracts;

/// <summary>
/// Travels by name, since BackendJson refuses integers: renaming a member changes the wire.
/// </summary>
public enum UserDataPermission
{
    Private = 0,
    Public = 1,
}

public sealed record UserDataRecord(string Value, DateTimeOffset LastUpdated, UserDataPermission Permission);

public sealed record UserDataResult(string UserId, IReadOnlyDictionary<string, UserDataRecord> Data);

public sealed class UpdateUserDataRequest
{
    public Dictionary<string, string>? Data { get; init; }
    public string[]? KeysToRemove { get; init; }
    /// <summary>
    /// An update that leaves this out is Private, so sharing has to be asked for.
    /// </summary>
    public UserDataPermission Permission { get; init; } = UserDataPermission.Private;
}

public sealed record UpdateUserDataResult(DateTimeOffset Updated);

public sealed record TitleDataResult(IReadOnlyDictionary<string, string> Data);

public sealed record TitleNewsItem(string NewsId, string Title, string Body, DateTimeOffset Timestamp);

public sealed record TitleNewsResult(IReadOnlyList<TitleNewsItem> News);
