/*
 * Gives server tests a running service and signed-in clients, and cleans up after them. StartAsync
 * creates or takes over a database, builds the options, lets the test change them and starts the
 * host with a log capture attached. Tests then call SignInAsync for a client with a ticket, or
 * NewHttp for raw requests. Disposal stops everything in order and passes any captured warnings to
 * the test output.
 */
using System.Net.Http.Json;
using Lumio.Backend.Client;
using Lumio.Backend.Contracts;
using Lumio.Backend.Hosting;
using Lumio.Backend.Security;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Lumio.Backend.Tests.Support;

/// <summary>The real service in-process on a free loopback port, over a throwaway database.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// Every login built here uses this title, so operator calls must name the same one to see
    /// those users' reports.
    /// </summary>
    public const string Title = "lumio";
    /// <summary>
    /// Clients made by NewClient, disposed together with the server; those from NewHttp belong to
    /// the caller.
    /// </summary>
    private readonly List<BackendClient> _clients = [];
    private readonly CapturedLog _log;
    private readonly ITestOutputHelper? _output;

    private TestBackend(TestDatabase db, BackendHost host, CapturedLog log, ITestOutputHelper? output)
    {
        Db = db;
        Host = host;
        _log = log;
        _output = output;
    }

    public TestDatabase Db { get; }
    public BackendHost Host { get; }
    public Uri BaseAddress => Host.BaseAddress;
    public BackendSecrets Secrets => Host.Services!.GetRequiredService<BackendSecrets>();

    /// <param name="output">Gets the service's warnings and errors when it stops, so a failed test shows why the server failed a call.</param>
    public static async Task<TestBackend> StartAsync(string provider, Action<BackendOptions>? configure = null, ITestOutputHelper? output = null) =>
        await StartAsync(await TestDatabase.CreateAsync(provider), configure, output);

    /// <summary>Starts over a database the test prepared; the server disposes it when it stops.</summary>
    public static async Task<TestBackend> StartAsync(TestDatabase db, Action<BackendOptions>? configure = null, ITestOutputHelper? output = null)
    {
        var options = Options(db);
        // Runs after the defaults are set, so a test's own values win, for example a quota of 3 or
        // a session of 0 hours.
        configure?.Invoke(options);
        var log = new CapturedLog();
        try
        {
            return new TestBackend(db, await BackendHost.StartAsync(options, log.AddTo), log, output);
        }
        catch
        {
            // When the start fails, the caller gets no object to dispose, so the database is
            // removed here before the error goes on.
            await db.DisposeAsync();
            output?.WriteLine("server log:\n" + log.Text);
            throw;
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. The request rates
    /// are set very high because a test sends all its calls from one address and would otherwise
    /// risk being throttled.
    /// </summary>
    public static BackendOptions Options(TestDatabase db) => new()
    {
        Port = 0,
        DataDir = db.DataDir,
        Database = db.Database,
        AddressRequestsPerSecond = 100_000,
        AddressBurst = 100_000,
        TicketRequestsPerSecond = 100_000,
        TicketBurst = 100_000,
    };

    public BackendClient NewClient()
    {
        var client = new BackendClient(BaseAddress);
        _clients.Add(client);
        return client;
    }

    public HttpClient NewHttp() => new() { BaseAddress = BaseAddress };

    /// <summary>Signs in (creating the account) and returns a client that carries the ticket.</summary>
    public async Task<(BackendClient Client, LoginResult Login)> SignInAsync(string customId, string? region = null, InfoRequest? info = null)
    {
        var client = NewClient();
        var login = await client.LoginWithCustomIdAsync(Login(customId, region, info));
        return (client, login);
    }

    /// <summary>
    /// Pass create as false to ask for a login that must not make a new account.
    /// </summary>
    public static LoginRequest Login(string customId, string? region = null, InfoRequest? info = null, bool create = true) =>
        new() { TitleId = Title, CustomId = customId, CreateAccount = create, Region = region, InfoRequest = info };

    /// <summary>
    /// For raw responses, where no client turns the error body into an exception.
    /// </summary>
    public static async Task<ApiError> ReadErrorAsync(HttpResponseMessage response) =>
        (await response.Content.ReadFromJsonAsync<ApiError>(BackendJson.Options))!;

    /// <summary>
    /// The host stops before its database is deleted, as it may still be using it. The log is read
    /// last so that warnings from the shutdown are included.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients)
            c.Dispose();
        await Host.DisposeAsync();
        await Db.DisposeAsync();
        if (_output is not null && _log.Text is { Length: > 0 } text)
            _output.WriteLine("server log:\n" + text);
    }
}
