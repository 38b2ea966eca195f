/*
 * Wires up the service in three steps: AddBackend registers settings, storage, limits and the
 * sweeper on the builder, MapBackend lays out middleware and routes on the built app, and
 * InitializeAsync prepares the database and must finish before the app starts. The steps share
 * their objects through the service container. Once the host runs, SessionSweeper deletes expired
 * sessions and old reports from the same store in the background.
 */
using System.Net;
using Lumio.Backend.Api;
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Geo;
using Lumio.Backend.Security;
using Lumio.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumio.Backend.Hosting;

/// <summary>The one assembly of the service, shared by the standalone server and the in-process host.</summary>
public static class BackendApp
{
    public static void AddBackend(this WebApplicationBuilder builder, BackendOptions options)
    {
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.BindAddress), options.Port);
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        // Must come before BackendSecrets.Resolve: that can create the data folder, and the older
        // folder is moved only while the new one does not exist.
        options.AdoptLegacyDataDir();
        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<TitleDataOverlay>();
        services.AddSingleton(BackendSecrets.Resolve(options));
        services.AddSingleton(TimeProvider.System);
        // Created when the container is first asked for it, unlike the secrets and the GeoLocator,
        // which are built during registration, so a malformed key or address table stops the
        // set-up at once.
        services.AddSingleton<IBackendStore>(_ => StoreFactory.Create(options.Database, options.DataDir));
        services.AddSingleton(new GeoLocator(options.GeoIpFile));
        // With a size limit set, each cache entry must state its Size or adding it throws; the
        // limit counts those units, not bytes.
        services.AddMemoryCache(c => c.SizeLimit = 200_000);
        services.AddSingleton<SessionTickets>();
        services.AddSingleton<CustomIds>();
        services.AddSingleton<DailyQuotas>();
        services.AddSingleton<TitleContentCache>();
        services.AddHostedService<SessionSweeper>();
        services.Configure<JsonOptions>(o => BackendJson.Strict(o.SerializerOptions));
        // Binding failures throw instead of ending in a bare 400, so middleware can shape the
        // reply.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        services.AddBackendRateLimits(options);
    }

    public static void MapBackend(this WebApplication app)
    {
        // Order matters: the error handling is outermost and so surrounds the later steps, and the
        // rate limiter runs before the admin-key step, so refused requests do not reach it.
        app.UseApiErrors();
        app.UseRateLimiter();
        app.UseAdminKey();
        app.MapHealthApi();
        app.MapAuthApi();
        app.MapTitleApi();
        app.MapUserDataApi();
        app.MapProfileApi();
        app.MapCatalogApi();
        app.MapFriendsApi();
        app.MapReportsApi();
        app.MapAdminApi();
    }

    /// <summary>Brings the schema up to date and imports content: the configured file, else the shipped content into an empty database.</summary>
    public static async Task InitializeAsync(this WebApplication app, CancellationToken ct = default)
    {
        var options = app.Services.GetRequiredService<BackendOptions>();
        var store = app.Services.GetRequiredService<IBackendStore>();
        var titles = app.Services.GetRequiredService<TitleContentCache>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lumio.Backend");
        await store.MigrateAsync(ct);
        var hashed = await store.HashClearCustomIdsAsync(app.Services.GetRequiredService<CustomIds>().Hash, ct);
        if (hashed > 0)
            log.LogInformation("Stored {Count} custom identifiers as keyed hashes", hashed);
        var rekeyed = await store.RekeyDisplayNamesAsync(ProfileApi.NameKey, ct);
        if (rekeyed > 0)
            log.LogInformation("Folded look-alike letters in {Count} display-name keys", rekeyed);
        // A PostgreSQL database can serve several machines, while a key left empty is read from
        // this machine's data folder.
        if (!string.IsNullOrWhiteSpace(options.Database) && StoreFactory.IsPostgres(options.Database)
            && (string.IsNullOrEmpty(options.RoomTokenKey) || string.IsNullOrEmpty(options.AdminKey) || string.IsNullOrEmpty(options.CustomIdKey)))
        {
            log.LogWarning("Secrets come from {Folder}: servers sharing this database must be given the same Backend:RoomTokenKey, Backend:AdminKey and Backend:CustomIdKey",
                options.DataDir);
        }
        ContentFile? content = null;
        if (!string.IsNullOrWhiteSpace(options.ContentFile))
            content = ContentLoader.LoadFile(options.ContentFile);
        else
        {
            var shipped = ContentLoader.LoadDefault();
            var missing = false;
            // One title without content is enough to select the whole shipped file. The await
            // stands to the right of |=, which does not short-circuit, so each title is queried.
            foreach (var title in shipped.Titles)
                missing |= !await store.HasContentAsync(title.TitleId, ct);
            if (missing)
                content = shipped;
        }
        if (content is null)
            return;
        // Checked before the import, so a file with problems aborts the start with all of them
        // listed and none of its content imported.
        var problems = ContentLoader.Check(content);
        if (problems.Count > 0)
            throw new InvalidDataException("content not imported: " + string.Join("; ", problems.Select(p => p.Key + ": " + string.Join(", ", p.Value))));
        await titles.ImportAsync(content, ct);
        log.LogInformation("Imported content for {Titles}", string.Join(", ", content.Titles.Select(t => t.TitleId)));
    }

    /// <summary>Removes expired sessions and reports past their retention now and then, so no table grows without end.</summary>
    private sealed class SessionSweeper(IBackendStore store, BackendOptions options, TimeProvider clock, ILogger<SessionSweeper> log) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10), clock);
            // The first pass runs at once, then one follows each ten-minute tick.
            do
            {
                try
                {
                    var now = clock.GetUtcNow();
                    await store.DeleteExpiredSessionsAsync(now, stoppingToken);
                    await store.DeleteReportsBeforeAsync(now.AddDays(-options.AnalyticsRetentionDays), now.AddDays(-options.FeedbackRetentionDays), stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A failed pass is only logged and the next tick tries again; cancellation is
                    // not caught here, so shutdown ends the loop.
                    log.LogWarning(e, "Could not remove expired sessions and old reports");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
    }
}
