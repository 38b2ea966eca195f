/*
 * Runs timed load phases against a back-end over HTTP and turns throughput ratios into the exit
 * code. Without --url it starts a host in this process on a temporary data directory. It then logs
 * in one account per simulated user and hands each phase to LoadStats.MeasureAsync, where worker w
 * uses client w. The phases run one after another, and their results go into a list whose order
 * the ratio checks rely on. The host, the SQLite pools and the temporary directory are torn down
 * in that order, even when a phase throws.
 */
using System.Globalization;
using Lumio.Backend.Client;
using Lumio.Backend.Contracts;
using Lumio.Backend.Hosting;
using Microsoft.Data.Sqlite;

namespace Lumio.Bench.Backend;

/// <summary>
/// Drives N simulated users against the back-end and compares, in the same run, title-data reads with
/// the constant ping endpoint and user-data writes with raw single-row upserts into the same SQLite file.
/// </summary>
public sealed class BackendLoadTool : IBenchTool
{
    public string Name => "backend-load";

    public string Summary => "back-end load: --users N --seconds S [--url URL]; rps and p50/p99 against same-run baselines";

    /// <summary>
    /// The tool interface is synchronous, so this blocks until the run ends; GetResult rethrows the
    /// original exception instead of an AggregateException.
    /// </summary>
    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var users = IntArg(args, "--users", 32);
        var phase = TimeSpan.FromSeconds(IntArg(args, "--seconds", 5));
        var url = StringArg(args, "--url");
        var dataDir = Directory.CreateTempSubdirectory("lumio-backend-load-").FullName;
        BackendHost? host = null;
        try
        {
            if (url is null)
            {
                // Port 0 lets the system pick a free port, so the address has to be read back from
                // the host. The limits are raised to a million because the simulated users all
                // share one address, and throttling would distort the figures.
                host = await BackendHost.StartAsync(new BackendOptions
                {
                    Port = 0,
                    DataDir = dataDir,
                    AddressRequestsPerSecond = 1_000_000,
                    AddressBurst = 1_000_000,
                    TicketRequestsPerSecond = 1_000_000,
                    TicketBurst = 1_000_000,
                });
            }
            // When host is null, url is not: the block above starts a host exactly when no URL was
            // given.
            var baseAddress = host?.BaseAddress ?? new Uri(url!);
            Console.WriteLine($"back-end load: {users} users, {phase.TotalSeconds:F0} s per phase, {baseAddress}");
            return await DriveAsync(baseAddress, users, phase, host is null ? null : Path.Combine(dataDir, "lumio.db"));
        }
        finally
        {
            if (host is not null)
                await host.DisposeAsync();
            // Pooled connections keep the database file open after they are disposed, and on
            // Windows an open file would make the recursive delete fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<int> DriveAsync(Uri baseAddress, int users, TimeSpan phase, string? sqliteFile)
    {
        // All clients share this handler and its connection pool. A worker awaits one call before
        // it starts the next, so two connections per user leave room to spare.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = users * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        BackendClient NewClient() => new(baseAddress, TimeSpan.FromSeconds(30), new NonDisposingHandler(handler));
        var clients = Enumerable.Range(0, users).Select(_ => NewClient()).ToArray();
        var ids = new string[users];
        // Makes the account names differ between runs, so a server that keeps its data still sees
        // new accounts in the login phase.
        var runId = Guid.NewGuid().ToString("N")[..8];
        var info = new InfoRequest { GetPlayerProfile = true, ProfileConstraints = ProfileConstraints.All, GetUserData = true, GetTitleData = true };
        // Logins run one at a time outside the measured phases; a failure here is not counted but
        // ends the run.
        for (var i = 0; i < users; i++)
            ids[i] = (await clients[i].LoginWithCustomIdAsync(Login($"load-{runId}-{i}", info))).UserId;

        // The result is discarded: this phase only moves one-time costs such as JIT compilation
        // and connection set-up out of the measured ones.
        await LoadStats.MeasureAsync("warm-up", users, TimeSpan.FromSeconds(3), async w =>
        {
            await clients[w].PingAsync();
            await clients[w].GetTitleDataAsync();
        });
        // The goals below read this list by position: 0 is the first ping, 1 title data, 3 the
        // user-data write and 5 the second ping. Inserting a phase earlier shifts those indexes.
        var results = new List<LoadStats>
        {
            await LoadStats.MeasureAsync("constant JSON (ping)", users, phase, w => clients[w].PingAsync()),
            await LoadStats.MeasureAsync("title data", users, phase, w => clients[w].GetTitleDataAsync()),
            await LoadStats.MeasureAsync("combined info", users, phase, w => clients[w].GetCombinedInfoAsync(ids[(w + 1) % users], info)),
        };
        // Each worker touches only its own slot, so a plain increment is enough. The written value
        // cycles through 0001 to 0006, starting at 0002 (1 % 6 + 1), so successive writes by a
        // user differ.
        var counters = new int[users];
        results.Add(await LoadStats.MeasureAsync("user-data write", users, phase, w =>
            clients[w].UpdateUserDataAsync(new UpdateUserDataRequest
            {
                Data = new() { ["Avatar"] = (++counters[w] % 6 + 1).ToString("0000", CultureInfo.InvariantCulture) },
                Permission = UserDataPermission.Public,
            })));
        // Unlike the counters above, this one is shared by all workers, hence the interlocked
        // increment that keeps custom ids unique.
        var loginCounter = 0;
        results.Add(await LoadStats.MeasureAsync("login (new accounts)", users, phase, w =>
            clients[w].LoginWithCustomIdAsync(Login($"login-{runId}-{Interlocked.Increment(ref loginCounter)}", info))));
        // the baseline again at the end: the faster of its two runs is the one compared against
        results.Add(await LoadStats.MeasureAsync("constant JSON (again)", users, phase, w => clients[w].PingAsync()));
        LoadStats? raw = sqliteFile is null ? null : await RawUpsertsAsync(sqliteFile, ids, phase);
        if (raw is not null)
            results.Add(raw);

        foreach (var r in results)
            Console.WriteLine(r);
        var ok = true;
        // The non-short-circuit &= lets both goals be evaluated and printed even if the first is
        // missed. With pings at 9,000 and 10,000 req/s, title data at 4,800 gives 0.48 and misses.
        ok &= Goal("title data / constant JSON", results[1].Rps / Math.Max(results[0].Rps, results[5].Rps));
        if (raw is not null)
            ok &= Goal("user-data write / raw SQLite upsert", results[3].Rps / raw.Rps);
        else
            Console.WriteLine("raw SQLite baseline skipped: the server's database file is not local (--url)");
        // Disposing a client leaves the shared handler open; the using declaration closes it when
        // the method returns.
        foreach (var c in clients)
            c.Dispose();
        return ok ? 0 : 1;
    }

    /// <summary>The floor under any user-data write: one upsert per commit, same file, same durability settings as the server.</summary>
    private static async Task<LoadStats> RawUpsertsAsync(string file, string[] userIds, TimeSpan phase)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, ForeignKeys = true }.ToString());
        c.Open();
        using (var pragma = c.CreateCommand())
        {
            // synchronous and busy_timeout apply per connection, so they must be set here too. The
            // timeout lets an upsert wait up to ten seconds for a lock held by another connection
            // instead of failing at once.
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000";
            pragma.ExecuteNonQuery();
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO user_data (user_id, data_key, value, permission, updated_at) VALUES (@u, 'Avatar', @v, 1, @t)
            ON CONFLICT (user_id, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at
            """;
        var u = cmd.Parameters.Add("@u", SqliteType.Text);
        var v = cmd.Parameters.Add("@v", SqliteType.Text);
        var t = cmd.Parameters.Add("@t", SqliteType.Integer);
        cmd.Prepare();
        // Exactly one worker, because the command and its parameters are shared state that each
        // call overwrites. A SqliteException is not counted as a failure by MeasureAsync; it ends
        // the run.
        return await LoadStats.MeasureAsync("raw SQLite upsert", 1, phase, _ =>
        {
            u.Value = userIds[Random.Shared.Next(userIds.Length)];
            v.Value = Random.Shared.Next(1, 7).ToString("0000", CultureInfo.InvariantCulture);
            t.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            cmd.ExecuteNonQuery();
            return Task.CompletedTask;
        });
    }

    private static bool Goal(string name, double ratio)
    {
        // If neither side completed a request the ratio is 0 / 0, a NaN, which compares false and
        // counts as missed.
        var met = ratio >= 0.5;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-40} ratio {ratio,6:F2}  (goal >= 0.50: {(met ? "met" : "MISSED")})"));
        return met;
    }

    private static LoginRequest Login(string customId, InfoRequest info) =>
        new() { TitleId = "lumio", CustomId = customId, CreateAccount = true, Region = "DE", InfoRequest = info };

    /// <summary>
    /// A missing, unparsable, zero or negative value gives the fallback, so "--users 0" runs with
    /// 32.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback) =>
        StringArg(args, name) is { } s && int.TryParse(s, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    /// <summary>
    /// Returns the word after the first occurrence of the name, or null when the name is absent or
    /// is the last argument.
    /// </summary>
    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Lets many clients share one connection pool without the first disposal closing it.</summary>
    private sealed class NonDisposingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override void Dispose(bool disposing)
        {
        }
    }
}
