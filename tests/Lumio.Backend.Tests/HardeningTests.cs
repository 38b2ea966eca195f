/*
 * Drives a test back end over HTTP and checks what it refuses and what it stores. Most tests start
 * a server with TestBackend, sign users in through SignInAsync and then look at either the
 * response status or the rows read back through server.Db. Two tests prepare a database at
 * migration step 2 first and only then start the server on it, so that startup has old rows to
 * deal with. Tests marked with PostgresData as well as Sqlite cover storage behaviour that has to
 * hold on both providers.
 */
using System.Net;
using System.Text;
using Lumio.Backend.Contracts;
using Lumio.Backend.Tests.Support;
using Lumio.RoomNet.Auth;

namespace Lumio.Backend.Tests;

/// <summary>What an outsider could try against the service: stored sign-in secrets, look-alike names, odd bodies, short tokens.</summary>
public class HardeningTests
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task The_custom_identifier_is_stored_only_as_a_keyed_hash(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (_, first) = await server.SignInAsync("device-secret-1");
        var (_, again) = await server.SignInAsync("device-secret-1");

        Assert.Equal(first.UserId, again.UserId);
        // Single also proves that the second sign-in found the first row again instead of adding
        // another.
        var stored = Assert.Single(await server.Db.QueryAsync("SELECT custom_id FROM users"));
        Assert.DoesNotContain("device-secret-1", stored, StringComparison.Ordinal);
        // The input has 15 characters, so a stored length of 64 shows that the column holds
        // something derived from it.
        Assert.Equal(64, stored.Length);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task An_account_stored_in_clear_by_an_older_version_still_signs_in_and_is_hashed(string provider)
    {
        var db = await TestDatabase.CreateAsync(provider);
        // Migration stops at step 2 and the store is disposed before the server opens the same
        // database. The row below is therefore written under the earlier schema, and the server
        // meets it as existing data.
        await using (var old = (Storage.SqlStore)Storage.StoreFactory.Create(db.Database, db.DataDir))
            await old.MigrateAsync(2, default);
        await db.QueryAsync("INSERT INTO users (id, title_id, custom_id, created_at) VALUES ('00000000000000AB', 'lumio', 'veteran-device', 0)");

        await using var server = await TestBackend.StartAsync(db);
        // With create set to false the login can succeed only by finding the inserted row, so the
        // clear identifier has to match although the client's value is hashed.
        var login = await server.NewClient().LoginWithCustomIdAsync(TestBackend.Login("veteran-device", create: false));

        Assert.Equal("00000000000000AB", login.UserId);
        Assert.DoesNotContain("veteran-device", await server.Db.QueryAsync("SELECT custom_id FROM users"));
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task A_name_taken_under_an_older_version_is_still_refused_in_its_look_alikes(string provider)
    {
        var db = await TestDatabase.CreateAsync(provider);
        await using (var old = (Storage.SqlStore)Storage.StoreFactory.Create(db.Database, db.DataDir))
            await old.MigrateAsync(2, default);
        // the name key as older versions stored it: compatibility form, upper case, nothing folded
        await db.QueryAsync("INSERT INTO users (id, title_id, custom_id, created_at, display_name, display_name_key) VALUES ('00000000000000AC', 'lumio', 'pavel', 0, '\u041F\u0430\u0432\u0435\u043B', '\u041F\u0410\u0412\u0415\u041B')");

        await using var server = await TestBackend.StartAsync(db);
        var (same, _) = await server.SignInAsync("same-name");
        var (mixed, _) = await server.SignInAsync("mixed-letters");

        // The stored key is only upper-cased, while new names are compared with look-alikes
        // folded. A 409 here needs the old key to be brought to the folded form, even for the
        // identical all-Cyrillic name.
        await Expect.Failure(() => same.UpdateDisplayNameAsync("\u041F\u0430\u0432\u0435\u043B"), 409);
        // The same word with Latin a and e in place of the Cyrillic letters; it has to fold to the
        // same key as the stored name.
        await Expect.Failure(() => mixed.UpdateDisplayNameAsync("\u041Fa\u0432e\u043B"), 409);
    }

    /// <summary>
    /// The cases are spaces alone, an override inside the text, an isolate at the start and a
    /// right-to-left mark at the end, so neither trimming nor a check at one position is enough.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("device\u202Eevil")]
    [InlineData("\u2066device")]
    [InlineData("device\u200F")]
    public async Task A_custom_identifier_of_spaces_or_with_direction_controls_is_refused(string customId)
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var e = await Expect.Failure(() => server.NewClient().LoginWithCustomIdAsync(TestBackend.Login(customId)), 400);
        // Details is keyed by the request's JSON field name, which lets a client tell which field
        // was refused.
        Assert.True(e.Error.Details!.ContainsKey("customId"));
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Display_names_are_compared_in_their_normal_form_with_look_alike_letters_folded(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (pavel, _) = await server.SignInAsync("pavel");
        var (mimic, _) = await server.SignInAsync("mimic");
        var (jose, _) = await server.SignInAsync("jose");
        var (other, _) = await server.SignInAsync("other");

        await pavel.UpdateDisplayNameAsync("Pavel Ok");
        // Cyrillic capital Er and small a, Greek capital Omicron
        await Expect.Failure(() => mimic.UpdateDisplayNameAsync("\u0420\u0430vel Ok"), 409);
        await Expect.Failure(() => mimic.UpdateDisplayNameAsync("Pavel \u039Fk"), 409);

        // The name is sent as e followed by the combining accent U+0301 and comes back with the
        // single character U+00E9. The stored form is thus the composed one, and the next user's
        // composed spelling collides with it.
        var decomposed = await jose.UpdateDisplayNameAsync("Jose\u0301 Luis");
        Assert.Equal("Jos\u00E9 Luis", decomposed.DisplayName);
        await Expect.Failure(() => other.UpdateDisplayNameAsync("Jos\u00E9 Luis"), 409);
    }

    [Fact]
    public async Task The_admin_key_is_checked_before_the_body_is_read()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        using var http = server.NewHttp();

        // The request carries no admin key and its body is not valid JSON. Reading the body first
        // would give 400, so 403 shows which check comes first.
        var response = await http.PostAsync("api/admin/content", new StringContent("{ not json", Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task A_body_that_names_a_field_twice_is_refused()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        using var http = server.NewHttp();
        // A lenient parser would silently keep one of the two customId values and sign in as that
        // user; the whole body has to be rejected instead.
        const string body = """{ "titleId": "lumio", "customId": "first", "customId": "second", "createAccount": true }""";

        var response = await http.PostAsync("api/auth/login", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_room_token_lives_its_whole_configured_time()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite, o => o.RoomTokenSeconds = 300);
        var (client, login) = await server.SignInAsync("token-life");
        // Taken before the request, so the expiry can be no earlier than this plus 300 seconds.
        // Claims hold whole Unix seconds, and rounding down would fail: asked at 10.9 s, an expiry
        // of 310 s is short of 310.9 s.
        var asked = DateTimeOffset.UtcNow;

        var token = await client.GetRoomTokenAsync();

        Assert.True(token.ExpiresAt >= asked.AddSeconds(300), $"expires {token.ExpiresAt:O}, asked {asked:O}");
        // The expiry instant is exclusive: one millisecond before it the token verifies, and at
        // the instant itself Verify returns null.
        var claims = RoomToken.Verify(token.Token, server.Secrets.RoomTokenKey, token.ExpiresAt.AddMilliseconds(-1));
        Assert.Equal(login.UserId, claims?.UserId);
        Assert.Null(RoomToken.Verify(token.Token, server.Secrets.RoomTokenKey, token.ExpiresAt));
    }
}
