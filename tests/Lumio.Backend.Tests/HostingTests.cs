/*
 * Covers how BackendHost starts or reuses a back end, where its secrets come from and how it
 * limits requests. The hosting tests create one database and pass options built from it to several
 * hosts, so that ports and the data folder are what the hosts have in common. The rate-limit test
 * uses TestBackend and an ordinary client instead.
 */
using System.Net;
using System.Net.Sockets;
using Lumio.Backend.Hosting;
using Lumio.Backend.Security;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

public class HostingTests
{
    [Fact]
    public async Task The_embedded_default_reuses_a_running_backend_and_refuses_a_foreign_port()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        var options = TestBackend.Options(db);
        await using var first = await BackendHost.StartOrReuseAsync(options);
        // The first host was started on a port of the system's choosing, so the options must name
        // the real one before the second call can find it.
        options.Port = first.BaseAddress.Port;
        await using var second = await BackendHost.StartOrReuseAsync(options);

        Assert.True(first.OwnsServer);
        Assert.False(second.OwnsServer);
        Assert.Equal(first.BaseAddress, second.BaseAddress);

        // This listener holds the port but never answers HTTP. The host must tell it from a
        // running back end and throw rather than reuse it.
        using var foreign = new TcpListener(IPAddress.Loopback, 0);
        foreign.Start();
        options.Port = ((IPEndPoint)foreign.LocalEndpoint).Port;
        await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartOrReuseAsync(options));
    }

    [Fact]
    public async Task Secrets_are_generated_once_owner_only_and_kept_across_restarts()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        BackendSecrets first, second;
        // The first host is disposed before the second starts, so equal keys can only have come
        // from the data folder and not from memory.
        await using (var a = await BackendHost.StartAsync(TestBackend.Options(db)))
            first = (BackendSecrets)a.Services!.GetService(typeof(BackendSecrets))!;
        await using (var b = await BackendHost.StartAsync(TestBackend.Options(db)))
            second = (BackendSecrets)b.Services!.GetService(typeof(BackendSecrets))!;

        Assert.Equal(first.RoomTokenKey, second.RoomTokenKey);
        Assert.Equal(first.AdminKey, second.AdminKey);
        Assert.Equal(32, first.RoomTokenKey.Length);
        // The secrets file may be read and written by its owner alone. GetUnixFileMode is not
        // supported on Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(db.DataDir, BackendSecrets.FileName)));

        // The data folder still holds the generated keys, so this also shows that keys given in
        // the options take precedence over stored ones.
        var configured = TestBackend.Options(db);
        configured.RoomTokenKey = Convert.ToBase64String(new byte[32]);
        configured.AdminKey = "operator-key";
        await using var c = await BackendHost.StartAsync(configured);
        var fromSettings = (BackendSecrets)c.Services!.GetService(typeof(BackendSecrets))!;
        Assert.Equal(new byte[32], fromSettings.RoomTokenKey);
        Assert.Equal("operator-key", fromSettings.AdminKey);
    }

    [Fact]
    public async Task Requests_past_the_rate_limit_get_429_and_the_server_goes_on_serving()
    {
        // A burst of 5 refilled at 1 per second cannot cover twelve quick calls: seven are left
        // over, and they would all pass only if the loop took about seven seconds.
        await using var server = await TestBackend.StartAsync(Providers.Sqlite, o =>
        {
            o.TicketRequestsPerSecond = 1;
            o.TicketBurst = 5;
        });
        var (client, _) = await server.SignInAsync("eager");

        var statuses = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            try
            {
                await client.GetTitleDataAsync();
                statuses.Add(200);
            }
            catch (Client.BackendException e)
            {
                statuses.Add(e.StatusCode);
                Assert.Equal("TooManyRequests", e.Error.Error);
            }
        }

        // Only the first result is fixed. Where the first 429 falls depends on timing, so the test
        // asks just that one occurs.
        Assert.Equal(200, statuses[0]);
        Assert.Contains(429, statuses);
        // A second user is served right after the first has used up its allowance, so one client's
        // excess does not shut out another.
        var (other, _) = await server.SignInAsync("patient");
        Assert.NotEmpty((await other.GetTitleDataAsync()).Data);
    }
}
