/*
 * Checks that session tickets guard the API and how they are kept. Bad tickets go out as raw
 * requests, since the client attaches a proper one after login; an expired ticket comes from a
 * server whose sessions last zero hours. The last test reads the SQLite files byte by byte to see
 * what was written.
 */
using System.Net;
using Lumio.Backend.Security;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

public class TicketTests
{
    /// <summary>
    /// Combines each configured provider with four bad tickets: 4 rows with SQLite alone, 8 when
    /// PostgreSQL is set up too.
    /// </summary>
    public static TheoryData<string, string?> BadTickets()
    {
        var data = new TheoryData<string, string?>();
        foreach (var p in Providers.Names)
        {
            data.Add(p, null);
            data.Add(p, "");
            data.Add(p, "not-a-ticket");
            data.Add(p, new string('x', 5000));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task Calls_without_a_valid_ticket_are_refused(string provider, string? ticket)
    {
        await using var server = await TestBackend.StartAsync(provider);
        using var http = server.NewHttp();
        // No such user exists in the new database, so the last path also shows that the ticket is
        // checked before the user is looked up.
        foreach (var path in new[] { "api/title/data", "api/title/news", "api/friends", "api/catalog/1.01", "api/users/0123456789ABCDEF/data" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Null sends no header at all, unlike the empty string, which sends one without a
            // value.
            if (ticket is not null)
                request.Headers.TryAddWithoutValidation(SessionTickets.Header, ticket);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("NotAuthenticated", (await TestBackend.ReadErrorAsync(response)).Error);
        }
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Expired_tickets_are_refused(string provider)
    {
        // The ticket expires the moment it is issued: signing in still works, but the first call
        // with it fails.
        await using var server = await TestBackend.StartAsync(provider, o => o.SessionHours = 0);
        var (client, login) = await server.SignInAsync("short-lived");

        var e = await Expect.Failure(() => client.GetTitleDataAsync(), 401);
        Assert.Equal("NotAuthenticated", e.Error.Error);
        Assert.True(login.TicketExpiresAt <= DateTimeOffset.UtcNow);
    }

    [Fact]
    public async Task Only_the_hash_of_a_ticket_is_stored()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var (_, login) = await server.SignInAsync("careful");

        var file = Path.Combine(server.Db.DataDir, "lumio.db");
        // Recent writes may still sit in the write-ahead log and not in the main file, so both are
        // searched.
        var bytes = File.ReadAllBytes(file).Concat(File.Exists(file + "-wal") ? File.ReadAllBytes(file + "-wal") : []).ToArray();
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        Assert.DoesNotContain(login.SessionTicket, text, StringComparison.Ordinal);
        // Finding the hash proves that the login's row is in these bytes; otherwise the missing
        // ticket would mean little.
        Assert.Contains(SessionTickets.Hash(login.SessionTicket), text, StringComparison.Ordinal);
    }
}
