/*
 * Keeps accounts, sessions, user data, friends, title content, analytics and feedback in a
 * relational database. Plain reads open a connection of their own through OpenAsync and use no
 * transaction; writes hand a callback to WriteAsync, which supplies the connection and transaction
 * and commits once the callback returns. Statements are built by Command and mostly run through
 * Exec and Scalar. MigrateAsync has to run first, since the other methods rely on its tables, and
 * HashClearCustomIdsAsync has to run before accounts with a clear identifier can be found by
 * LoginCustomIdAsync. Times are stored as Unix milliseconds.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;

namespace Lumio.Backend.Storage;

/// <summary>
/// The store over ADO.NET. All SQL lives here and is shared by both providers; every value goes in
/// as a parameter. Providers differ only in how they open connections, start write transactions
/// and recognise a unique-key violation.
/// </summary>
public abstract class SqlStore : IBackendStore
{
    /// <summary>
    /// Used by the methods that only read; the caller owns the connection and disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one write transaction and commits it.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// Serves as an exception filter in SetDisplayNameAsync: true turns the failure into "name
    /// taken", false lets the exception travel on to the caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(Exception e);

    /// <summary>Serialises concurrent migrations of the same database (other server processes included).</summary>
    protected abstract Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// int.MaxValue sets no upper bound, so each version that is not yet recorded gets applied.
    /// </summary>
    public Task MigrateAsync(CancellationToken ct = default) => MigrateAsync(int.MaxValue, ct);

    /// <summary>Applies the migrations up to <paramref name="targetVersion"/> (tests build older databases with it).</summary>
    internal async Task MigrateAsync(int targetVersion, CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            // The lock comes before the version is read. A process that had to wait then sees the
            // versions the other one recorded and skips them; reading first would let both run the
            // same CREATE TABLE statements.
            await LockForMigrationAsync(c, tx, ct);
            await Exec(c, tx, Migrations.VersionTable, ct);
            // An empty table has no maximum, so COALESCE makes it 0 and version 1 becomes due.
            var current = Convert.ToInt64(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0L);
            foreach (var (version, statements) in Migrations.All)
            {
                // With current 1 and target 2, version 1 is skipped as already applied, version 2
                // runs, and version 3 is skipped as beyond the target.
                if (version <= current || version > targetVersion)
                    continue;
                foreach (var sql in statements)
                    await Exec(c, tx, sql, ct);
                // The record is written in the same transaction as the schema statements, so a
                // failure in a later step undoes the earlier steps of this run along with their
                // records.
                await Exec(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", ct, ("v", (long)version), ("t", Now()));
            }
            // WriteAsync needs a result from its callback; this value is not used.
            return 0;
        }, ct);
    }

    public Task DeleteReportsBeforeAsync(DateTimeOffset analyticsBefore, DateTimeOffset feedbackBefore, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Analytics age is measured by the time of receipt, not by when the event is said to
            // have occurred. The comparison is strict, so a row stamped exactly at the cutoff
            // stays; the same holds for feedback below.
            await Exec(c, tx, "DELETE FROM analytics_events WHERE received_at < @n", ct, ("n", analyticsBefore.ToUnixTimeMilliseconds()));
            return await Exec(c, tx, "DELETE FROM feedback WHERE created_at < @n", ct, ("n", feedbackBefore.ToUnixTimeMilliseconds()));
        }, ct);

    public Task<int> HashClearCustomIdsAsync(Func<string, string> hash, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // The rows are read into memory first, so that the reader is closed before the updates
            // start: an Npgsql connection cannot run another command while a reader on it is open.
            var clear = new List<(string Id, string CustomId)>();
            await using (var cmd = Command(c, tx, "SELECT id, custom_id FROM users WHERE custom_id_hashed = 0"))
            await using (var reader = await cmd.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                    clear.Add((reader.GetString(0), reader.GetString(1)));
            }
            foreach (var (id, customId) in clear)
            {
                // The hash and its flag change in one statement, and the flag is tested again in
                // the WHERE clause, so an identifier is not hashed twice. A hash of a hash would
                // no longer match what LoginCustomIdAsync is given, and the user would lose the
                // account. For the same reason the function passed in must be the one used at
                // login.
                await Exec(c, tx, "UPDATE users SET custom_id = @h, custom_id_hashed = 1 WHERE id = @id AND custom_id_hashed = 0", ct,
                    ("h", hash(customId)), ("id", id));
            }
            return clear.Count;
        }, ct);

    public Task<int> RekeyDisplayNamesAsync(Func<string, string> nameKey, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var named = new List<(string Id, string TitleId, string Name)>();
            // Oldest accounts come first, with the id as tie-breaker, because the first row to
            // claim a key in the loop below keeps it. Users without a display name are left out,
            // as they have no key to compute.
            await using (var cmd = Command(c, tx, "SELECT id, title_id, display_name FROM users WHERE display_name_key_folded = 0 AND display_name IS NOT NULL ORDER BY created_at, id"))
            await using (var reader = await cmd.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                    named.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
            }
            var changed = 0;
            foreach (var (id, titleId, name) in named)
            {
                var key = nameKey(name);
                // two names that already look alike: the older keeps the folded key, the other its own
                var taken = await Scalar(c, tx, "SELECT 1 FROM users WHERE title_id = @t AND display_name_key = @k AND id <> @u", ct,
                    ("t", titleId), ("k", key), ("u", id));
                // The last condition skips a row whose key is already right, so Exec returns 0 for
                // it and the total counts real changes only. Of three names, one already correct,
                // one whose key is taken and one updated, the method returns 1.
                if (taken is null)
                    changed += await Exec(c, tx, "UPDATE users SET display_name_key = @k WHERE id = @u AND display_name_key <> @k", ct, ("k", key), ("u", id));
                // The flag is set even when the key was taken and left alone; otherwise the next
                // sweep would pick the same row up again.
                await Exec(c, tx, "UPDATE users SET display_name_key_folded = 1 WHERE id = @u", ct, ("u", id));
            }
            return changed;
        }, ct);

    public Task<(string UserId, bool Created)?> LoginCustomIdAsync(string titleId, string customId, bool create, PlayerLocation? location, CancellationToken ct = default) =>
        WriteAsync<(string, bool)?>(async (c, tx) =>
        {
            // Expects the identifier already hashed, as custom_id_hashed = 1 limits the match to
            // rows holding a hash. Without that condition, someone presenting the text of a still
            // clear identifier could match its row directly.
            const string find = "SELECT id FROM users WHERE title_id = @t AND custom_id = @c AND custom_id_hashed = 1";
            var id = await Scalar(c, tx, find, ct, ("t", titleId), ("c", customId)) as string;
            var created = false;
            if (id is null)
            {
                if (!create)
                    return null;
                // Two first logins with the same identifier can both get here. The unique pair
                // (title_id, custom_id) lets one insert through; the other does nothing and
                // reports 0 rows, so created stays false for it.
                created = await Exec(c, tx,
                    "INSERT INTO users (id, title_id, custom_id, custom_id_hashed, created_at) VALUES (@id, @t, @c, 1, @now) ON CONFLICT (title_id, custom_id) DO NOTHING",
                    ct, ("id", NewUserId()), ("t", titleId), ("c", customId), ("now", Now())) == 1;
                // The id is read back instead of reusing the generated one, because after a
                // conflict the valid id is that of the row the other login inserted.
                id = (string)(await Scalar(c, tx, find, ct, ("t", titleId), ("c", customId)))!;
            }
            if (location is not null)
            {
                // A location replaces all three columns together, so a missing city clears the
                // stored one. A null location skips the update and keeps what was there.
                await Exec(c, tx, "UPDATE users SET continent_code = @cc, country_code = @co, city = @ci WHERE id = @id", ct,
                    ("cc", location.ContinentCode is { } code ? (long)code : null), ("co", location.CountryCode), ("ci", location.City), ("id", id));
            }
            return (id, created);
        }, ct);

    /// <summary>
    /// Both the id and the title have to match, so a user of another title counts as absent.
    /// </summary>
    public async Task<bool> UserExistsAsync(string titleId, string userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT 1 FROM users WHERE id = @id AND title_id = @t", ct, ("id", userId), ("t", titleId)) is not null;
    }

    /// <summary>
    /// Takes the hash of the ticket, never the ticket itself. The expiry is cut to whole
    /// milliseconds, so the value read back can be slightly earlier than the one passed in.
    /// </summary>
    public Task CreateSessionAsync(string ticketHash, string userId, string titleId, DateTimeOffset expiresAt, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "INSERT INTO sessions (ticket_hash, user_id, title_id, expires_at) VALUES (@h, @u, @t, @e)", ct,
            ("h", ticketHash), ("u", userId), ("t", titleId), ("e", expiresAt.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Does not look at the expiry: an expired session is returned until it is deleted, and the
    /// caller has to compare ExpiresAt with the clock, as SessionTickets.ValidateAsync does.
    /// </summary>
    public async Task<StoredSession?> FindSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT user_id, title_id, expires_at FROM sessions WHERE ticket_hash = @h", ("h", ticketHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
            return null;
        return new StoredSession(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
    }

    /// <summary>
    /// The bound is inclusive to agree with SessionTickets.ValidateAsync, which accepts a session
    /// only while its expiry lies after the current time. One that expires exactly now is already
    /// invalid and can go.
    /// </summary>
    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "DELETE FROM sessions WHERE expires_at <= @n", ct, ("n", now.ToUnixTimeMilliseconds())), ct);

    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT data_key, value FROM title_data WHERE title_id = @t", ("t", titleId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct))
            data[r.GetString(0)] = r.GetString(1);
        return data;
    }

    public async Task<IReadOnlyList<TitleNewsItem>> GetNewsAsync(string titleId, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Descending order together with LIMIT picks the newest entries. For news published at
        // times 1, 2 and 3 and a count of 2, the query gives 3, 2 and the reversal below turns
        // that into 2, 3.
        await using var cmd = Command(c, null, "SELECT news_id, title, body, published_at FROM news WHERE title_id = @t ORDER BY published_at DESC, news_id DESC LIMIT @n", ("t", titleId), ("n", (long)count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var news = new List<TitleNewsItem>();
        while (await r.ReadAsync(ct))
            news.Add(new TitleNewsItem(r.GetString(0), r.GetString(1), r.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))));
        news.Reverse(); // delivered oldest first, newest last
        return news;
    }

    /// <summary>
    /// Looks at title_data alone, so a title that has news or catalogs but no title data gives
    /// false.
    /// </summary>
    public async Task<bool> HasContentAsync(string titleId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT 1 FROM title_data WHERE title_id = @t LIMIT 1", ct, ("t", titleId)) is not null;
    }

    public async Task<IReadOnlyDictionary<string, UserDataRecord>> GetUserDataAsync(string userId, bool includePrivate, IReadOnlyCollection<string>? keys, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT data_key, value, permission, updated_at FROM user_data WHERE user_id = @u AND (permission = @pub OR @all = 1)", ("u", userId), ("pub", (long)UserDataPermission.Public), ("all", includePrivate ? 1L : 0L));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct))
        {
            var key = r.GetString(0);
            // A null or an empty key list means no filter. Requested keys that do not exist, or
            // that the permission test removed, are simply missing from the result.
            if (keys is { Count: > 0 } && !keys.Contains(key))
                continue;
            data[key] = new UserDataRecord(r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)), (UserDataPermission)r.GetInt64(2));
        }
        return data;
    }

    public Task<DateTimeOffset> UpdateUserDataAsync(string userId, IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string> remove, UserDataPermission permission, int maxKeys, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // One timestamp serves all keys of the call and is also returned, so the caller gets
            // exactly the time that was stored.
            var now = Now();
            foreach (var (key, value) in data)
            {
                // Writing an existing key replaces its permission as well as its value, so a
                // private key sent again with a public permission becomes public.
                await Exec(c, tx,
                    """
                    INSERT INTO user_data (user_id, data_key, value, permission, updated_at) VALUES (@u, @k, @v, @p, @now)
                    ON CONFLICT (user_id, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at
                    """, ct, ("u", userId), ("k", key), ("v", value), ("p", (long)permission), ("now", now));
            }
            // Removal follows the writes, so a key present in both collections ends up deleted.
            foreach (var key in remove)
                await Exec(c, tx, "DELETE FROM user_data WHERE user_id = @u AND data_key = @k", ct, ("u", userId), ("k", key));
            // Counting after both steps lets a full user swap keys: with a limit of 10 and 10
            // stored, adding one and removing one leaves 10 and passes. Adding one alone gives 11,
            // and the exception leaves the callback before the commit, so none of the changes are
            // kept.
            var count = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM user_data WHERE user_id = @u", ct, ("u", userId)));
            if (count > maxKeys)
                throw new StoreLimitException($"A user keeps at most {maxKeys} keys.");
            return DateTimeOffset.FromUnixTimeMilliseconds(now);
        }, ct);

    public async Task<PlayerProfile?> GetProfileAsync(string titleId, string userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT display_name, avatar_url, continent_code, country_code, city FROM users WHERE id = @id AND title_id = @t", ("id", userId), ("t", titleId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
            return null;
        string? Text(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        var continent = r.IsDBNull(2) ? (int?)null : (int)r.GetInt64(2);
        var location = new PlayerLocation(continent, Text(3), Text(4));
        // When all three parts are missing the profile gets an empty list, not a location full of
        // nulls. A single known part is enough to include the location.
        var locations = continent is null && location.CountryCode is null && location.City is null ? [] : new[] { location };
        return new PlayerProfile(userId, titleId, Text(0), Text(1), locations);
    }

    public async Task<bool> SetDisplayNameAsync(string titleId, string userId, string displayName, string nameKey, CancellationToken ct = default)
    {
        // The check inside gives the usual answer without an exception, but two servers can both
        // pass it. The unique pair (title_id, display_name_key) then decides, and the loser's
        // failed write is caught below. The catch has to stay outside WriteAsync, since the
        // violation ends that transaction.
        try
        {
            return await WriteAsync(async (c, tx) =>
            {
                // The user's own row is excluded, so changing only the spelling of a name that
                // keeps its key is allowed.
                var taken = await Scalar(c, tx, "SELECT 1 FROM users WHERE title_id = @t AND display_name_key = @k AND id <> @u", ct,
                    ("t", titleId), ("k", nameKey), ("u", userId));
                if (taken is not null)
                    return false;
                // The key given here counts as folded, so the flag is set with it and
                // RekeyDisplayNamesAsync passes over this user.
                await Exec(c, tx, "UPDATE users SET display_name = @n, display_name_key = @k, display_name_key_folded = 1 WHERE id = @u", ct,
                    ("n", displayName), ("k", nameKey), ("u", userId));
                return true;
            }, ct);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            return false; // another server took the name between our check and our write
        }
    }

    public Task SetAvatarUrlAsync(string userId, string avatarUrl, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, "UPDATE users SET avatar_url = @a WHERE id = @u", ct, ("a", avatarUrl), ("u", userId)), ct);

    public async Task<CatalogResult?> GetCatalogAsync(string titleId, string catalogVersion, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT item_id, item_class, display_name, description, custom_data FROM catalog_items WHERE title_id = @t AND catalog_version = @v ORDER BY position", ("t", titleId), ("v", catalogVersion));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var items = new List<CatalogItem>();
        while (await r.ReadAsync(ct))
        {
            items.Add(new CatalogItem(r.GetString(0), r.GetString(1),
                r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        }
        // An unknown catalog version and one without items cannot be told apart here; both give
        // null.
        return items.Count == 0 ? null : new CatalogResult(catalogVersion, items);
    }

    public async Task<StoreResult?> GetStoreAsync(string titleId, string storeId, string catalogVersion, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        StoreMarketing marketing;
        // The block closes the first reader before the second query uses the same connection. It
        // also settles whether the store exists, so a store without items yields an empty list,
        // unlike an empty catalog, which yields null.
        await using (var cmd = Command(c, null, "SELECT display_name, description FROM stores WHERE title_id = @t AND catalog_version = @v AND store_id = @s", ("t", titleId), ("v", catalogVersion), ("s", storeId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct))
                return null;
            marketing = new StoreMarketing(r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1));
        }
        var items = new List<StoreItem>();
        await using (var cmd = Command(c, null, "SELECT item_id FROM store_items WHERE title_id = @t AND catalog_version = @v AND store_id = @s ORDER BY position", ("t", titleId), ("v", catalogVersion), ("s", storeId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
                items.Add(new StoreItem(r.GetString(0)));
        }
        return new StoreResult(storeId, catalogVersion, marketing, items);
    }

    public async Task<IReadOnlyList<string>> GetFriendIdsAsync(string userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Reads one direction only: the people this user added, in the order they were added, not
        // those who added this user.
        await using var cmd = Command(c, null, "SELECT friend_id FROM friends WHERE user_id = @u ORDER BY created_at, friend_id", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var ids = new List<string>();
        while (await r.ReadAsync(ct))
            ids.Add(r.GetString(0));
        return ids;
    }

    public Task<AddFriendOutcome> AddFriendAsync(string titleId, string userId, string friendId, int maxFriends, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            if (await Scalar(c, tx, "SELECT 1 FROM users WHERE id = @id AND title_id = @t", ct, ("id", friendId), ("t", titleId)) is null)
                return AddFriendOutcome.UnknownUser;
            // Tested before the limit, so adding an existing friend again with a full list reports
            // AlreadyFriend and not TooMany.
            if (await Scalar(c, tx, "SELECT 1 FROM friends WHERE user_id = @u AND friend_id = @f", ct, ("u", userId), ("f", friendId)) is not null)
                return AddFriendOutcome.AlreadyFriend;
            var count = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM friends WHERE user_id = @u", ct, ("u", userId)));
            // The count is taken before the insert, hence >=. With a maximum of 50, a user with 49
            // friends may add one more, and a user with 50 gets TooMany.
            if (count >= maxFriends)
                return AddFriendOutcome.TooMany;
            // If a concurrent call added the same pair after the check above, the conflict clause
            // makes this a no-op with 0 rows, which is reported as AlreadyFriend. Only the row
            // from user to friend is written.
            var added = await Exec(c, tx,
                "INSERT INTO friends (user_id, friend_id, created_at) VALUES (@u, @f, @now) ON CONFLICT (user_id, friend_id) DO NOTHING",
                ct, ("u", userId), ("f", friendId), ("now", Now()));
            return added == 1 ? AddFriendOutcome.Added : AddFriendOutcome.AlreadyFriend;
        }, ct);

    /// <summary>
    /// True only when a row was deleted. The friend's own row pointing back, if there is one,
    /// stays.
    /// </summary>
    public Task<bool> RemoveFriendAsync(string userId, string friendId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
            await Exec(c, tx, "DELETE FROM friends WHERE user_id = @u AND friend_id = @f", ct, ("u", userId), ("f", friendId)) > 0, ct);

    public Task ImportContentAsync(ContentFile content, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Titles that the file does not name are left untouched. The whole import is one
            // transaction, so a failure on a later title also restores the content of the earlier
            // ones.
            foreach (var title in content.Titles)
            {
                var t = ("t", (object?)title.TitleId);
                // A table name cannot be a parameter, so it is put into the text, taken only from
                // this fixed list. store_items comes before stores because its rows reference
                // them.
                foreach (var table in new[] { "title_data", "news", "store_items", "stores", "catalog_items" })
                    await Exec(c, tx, $"DELETE FROM {table} WHERE title_id = @t", ct, t);
                foreach (var (key, value) in title.TitleData)
                    await Exec(c, tx, "INSERT INTO title_data (title_id, data_key, value) VALUES (@t, @k, @v)", ct, t, ("k", key), ("v", value));
                foreach (var n in title.News)
                {
                    await Exec(c, tx, "INSERT INTO news (title_id, news_id, title, body, published_at) VALUES (@t, @id, @title, @body, @at)", ct,
                        t, ("id", n.NewsId), ("title", n.Title), ("body", n.Body), ("at", n.Timestamp.ToUnixTimeMilliseconds()));
                }
                foreach (var catalog in title.Catalogs)
                {
                    // The index is saved as the position, which GetCatalogAsync sorts by, so the
                    // items come back in the order of the file.
                    for (var i = 0; i < catalog.Items.Count; i++)
                    {
                        var item = catalog.Items[i];
                        await Exec(c, tx,
                            """
                            INSERT INTO catalog_items (title_id, catalog_version, item_id, item_class, display_name, description, custom_data, position)
                            VALUES (@t, @v, @id, @class, @name, @desc, @custom, @pos)
                            """, ct, t, ("v", catalog.CatalogVersion), ("id", item.ItemId), ("class", item.ItemClass),
                            ("name", item.DisplayName), ("desc", item.Description), ("custom", item.CustomData), ("pos", (long)i));
                    }
                }
                foreach (var store in title.Stores)
                {
                    // The store row has to be there before its items, whose foreign key points to
                    // it.
                    await Exec(c, tx, "INSERT INTO stores (title_id, catalog_version, store_id, display_name, description) VALUES (@t, @v, @s, @name, @desc)", ct,
                        t, ("v", store.CatalogVersion), ("s", store.StoreId), ("name", store.DisplayName), ("desc", store.Description));
                    for (var i = 0; i < store.Items.Count; i++)
                    {
                        // The position is part of the primary key here and the item id is not, so
                        // the same item may appear twice in one store.
                        await Exec(c, tx, "INSERT INTO store_items (title_id, catalog_version, store_id, position, item_id) VALUES (@t, @v, @s, @pos, @id)", ct,
                            t, ("v", store.CatalogVersion), ("s", store.StoreId), ("pos", (long)i), ("id", store.Items[i]));
                    }
                }
            }
            return 0;
        }, ct);

    public Task AddAnalyticsEventsAsync(string titleId, string userId, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var now = Now();
            foreach (var e in events)
            {
                // An event without a timestamp is taken to have occurred at the time of receipt,
                // which is the same for the whole batch. Missing parameters are stored as an empty
                // collection and not as a JSON null.
                await Exec(c, tx,
                    "INSERT INTO analytics_events (id, title_id, user_id, name, parameters, occurred_at, received_at) VALUES (@id, @t, @u, @n, @p, @at, @now)",
                    ct, ("id", NewId()), ("t", titleId), ("u", userId), ("n", e.Name),
                    ("p", JsonSerializer.Serialize(e.Parameters ?? [])), ("at", e.Timestamp?.ToUnixTimeMilliseconds() ?? now), ("now", now));
            }
            return 0;
        }, ct);

    public Task<string> AddFeedbackAsync(string titleId, string userId, FeedbackRequest entry, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // The id is made here and not by the database, so it can be returned without reading
            // the row back.
            var id = NewId();
            await Exec(c, tx,
                "INSERT INTO feedback (id, title_id, user_id, message, labels, custom, created_at) VALUES (@id, @t, @u, @m, @l, @c, @now)",
                ct, ("id", id), ("t", titleId), ("u", userId), ("m", entry.Message),
                ("l", JsonSerializer.Serialize(entry.Labels ?? [])), ("c", JsonSerializer.Serialize(entry.Custom ?? [])), ("now", Now()));
            return id;
        }, ct);

    public async Task<IReadOnlyList<FeedbackEntry>> GetFeedbackAsync(string titleId, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The id settles the order of entries created in the same millisecond, so repeated calls
        // list them alike.
        await using var cmd = Command(c, null,
            "SELECT id, user_id, message, labels, custom, created_at FROM feedback WHERE title_id = @t ORDER BY created_at DESC, id DESC LIMIT @n",
            ("t", titleId), ("n", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var entries = new List<FeedbackEntry>();
        while (await r.ReadAsync(ct))
        {
            // Labels and custom values were stored as JSON text by AddFeedbackAsync. Deserialize
            // returns null for the JSON literal null, which becomes an empty collection here.
            entries.Add(new FeedbackEntry(r.GetString(0), r.GetString(1), r.GetString(2),
                JsonSerializer.Deserialize<List<string>>(r.GetString(3)) ?? [],
                JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(4)) ?? [],
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5))));
        }
        return entries;
    }

    public async Task<IReadOnlyList<AnalyticsEventCount>> CountAnalyticsEventsAsync(string titleId, DateTimeOffset since, int limit,
        CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Counts by time of receipt, with the start included. The limit applies after grouping, so
        // it caps the number of names and not the events counted; names with equal counts are
        // sorted by name.
        await using var cmd = Command(c, null,
            "SELECT name, COUNT(*) AS n FROM analytics_events WHERE title_id = @t AND received_at >= @s GROUP BY name ORDER BY n DESC, name LIMIT @l",
            ("t", titleId), ("s", since.ToUnixTimeMilliseconds()), ("l", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var counts = new List<AnalyticsEventCount>();
        while (await r.ReadAsync(ct))
            counts.Add(new AnalyticsEventCount(r.GetString(0), r.GetInt64(1)));
        return counts;
    }

    /// <summary>
    /// Whole milliseconds since the Unix epoch in UTC, the same unit the DateTimeOffset arguments
    /// are converted to, so stored times and cutoffs compare directly as numbers.
    /// </summary>
    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// 8 random bytes give 16 hexadecimal characters; NewId below gives 24 from 12 bytes.
    /// Uniqueness rests on the random value and, in the end, on the primary key, as no lookup is
    /// made first.
    /// </summary>
    private static string NewUserId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    /// <summary>
    /// The caller disposes the command. Argument names are given without the @ they carry in the
    /// SQL. A null transaction is for reads outside WriteAsync; inside it, the callback's
    /// transaction has to be passed on.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so optional values can be passed as plain
            // null by the callers.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, which several callers use as their answer: an insert
    /// stopped by ON CONFLICT DO NOTHING gives 0, a successful one gives 1.
    /// </summary>
    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct);
        // ExecuteScalarAsync gives null when there is no row and DBNull when the value is NULL;
        // both become null here. In the SELECT 1 queries, null therefore means that no row
        // matched.
        return value is DBNull ? null : value;
    }
}
