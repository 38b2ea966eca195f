using Lumio.Backend.Content;
using Lumio.Backend.Contracts;

namespace Lumio.Backend.Storage;

/// <summary>
/// Everything the service keeps. Both providers implement it over the same schema; every method is
/// one transaction, so a failed call leaves nothing half written.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Removes analytics events received before <paramref name="analyticsBefore"/> and feedback created before <paramref name="feedbackBefore"/>.</summary>
    Task DeleteReportsBeforeAsync(DateTimeOffset analyticsBefore, DateTimeOffset feedbackBefore, CancellationToken ct = default);

    /// <summary>Gives display names set by older versions the current name key (look-alikes folded); returns how many changed.</summary>
    Task<int> RekeyDisplayNamesAsync(Func<string, string> nameKey, CancellationToken ct = default);

    /// <summary>Hashes the identifiers stored in clear by older versions; returns how many.</summary>
    Task<int> HashClearCustomIdsAsync(Func<string, string> hash, CancellationToken ct = default);

    /// <summary>Finds the account of a (hashed) custom identifier, creating it when asked; null when absent and not created.</summary>
    Task<(string UserId, bool Created)?> LoginCustomIdAsync(string titleId, string customId, bool create, PlayerLocation? location, CancellationToken ct = default);

    Task<bool> UserExistsAsync(string titleId, string userId, CancellationToken ct = default);

    Task CreateSessionAsync(string ticketHash, string userId, string titleId, DateTimeOffset expiresAt, CancellationToken ct = default);

    Task<StoredSession?> FindSessionAsync(string ticketHash, CancellationToken ct = default);

    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, CancellationToken ct = default);

    Task<IReadOnlyList<TitleNewsItem>> GetNewsAsync(string titleId, int count, CancellationToken ct = default);

    Task<bool> HasContentAsync(string titleId, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, UserDataRecord>> GetUserDataAsync(string userId, bool includePrivate, IReadOnlyCollection<string>? keys, CancellationToken ct = default);

    /// <summary>Writes and removes keys of one user; fails with <see cref="StoreLimitException"/> past the per-user key limit.</summary>
    Task<DateTimeOffset> UpdateUserDataAsync(string userId, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string> remove, UserDataPermission permission, int maxKeys, CancellationToken ct = default);

    Task<PlayerProfile?> GetProfileAsync(string titleId, string userId, CancellationToken ct = default);

    /// <summary>False when another user of the title already has the name (compared by its key).</summary>
    Task<bool> SetDisplayNameAsync(string titleId, string userId, string displayName, string nameKey, CancellationToken ct = default);

    Task SetAvatarUrlAsync(string userId, string avatarUrl, CancellationToken ct = default);

    Task<CatalogResult?> GetCatalogAsync(string titleId, string catalogVersion, CancellationToken ct = default);

    Task<StoreResult?> GetStoreAsync(string titleId, string storeId, string catalogVersion, CancellationToken ct = default);

    Task<IReadOnlyList<string>> GetFriendIdsAsync(string userId, CancellationToken ct = default);

    Task<AddFriendOutcome> AddFriendAsync(string titleId, string userId, string friendId, int maxFriends, CancellationToken ct = default);

    Task<bool> RemoveFriendAsync(string userId, string friendId, CancellationToken ct = default);

    Task AddAnalyticsEventsAsync(string titleId, string userId, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default);

    Task<string> AddFeedbackAsync(string titleId, string userId, FeedbackRequest entry, CancellationToken ct = default);

    /// <summary>The newest entries of a title, newest first.</summary>
    Task<IReadOnlyList<FeedbackEntry>> GetFeedbackAsync(string titleId, int limit, CancellationToken ct = default);

    /// <summary>Events of a title received since <paramref name="since"/>, counted per name, most frequent first.</summary>
    Task<IReadOnlyList<AnalyticsEventCount>> CountAnalyticsEventsAsync(string titleId, DateTimeOffset since, int limit, CancellationToken ct = default);

    /// <summary>Replaces the content of every title in the file; running it twice leaves the same content.</summary>
    Task ImportContentAsync(ContentFile content, CancellationToken ct = default);
}

public sealed record StoredSession(string UserId, string TitleId, DateTimeOffset ExpiresAt);

public enum AddFriendOutcome
{
    Added,
    UnknownUser,
    AlreadyFriend,
    TooMany,
}

public sealed class StoreLimitException(string message) : Exception(message);
