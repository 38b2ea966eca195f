/*
 * Starts a test backend for each case, signs a player in, sends it something it should refuse or
 * store literally, and reads the player's state back. Malformed requests go through a plain HTTP
 * client carrying the typed client's session ticket, because the typed request classes can't
 * express broken JSON or unknown fields. The typed client then does the reading back, so a refusal
 * is checked by its answer and by what it left in storage. The SQL text and key limit tests run
 * per database provider, while the others use SQLite.
 */
using System.Net;
using System.Text;
using Lumio.Backend.Contracts;
using Lumio.Backend.Security;
using Lumio.Backend.Tests.Support;
using Xunit.Abstractions;

namespace Lumio.Backend.Tests;

/// <summary>Bad input of every kind gets a readable error in the one shape, and nothing of it is written.</summary>
public class ValidationTests(ITestOutputHelper output)
{
    /// <summary>
    /// 71,680 characters, enough to push the whole body over the size limit. That gives 413, where
    /// a value of 10,001 characters still gets through to field validation and gives 400.
    /// </summary>
    private static readonly string Big = new('x', 70 * 1024);

    /// <summary>
    /// Each row is one refused request. A null body sends no content at all, while an empty string
    /// sends an empty JSON body. A null field means that the details are not checked. Several rows
    /// pair a bad key with the valid key "Prop", so a backend that dropped the bad key and stored
    /// the rest would be caught by the read-back.
    /// </summary>
    public static TheoryData<string, string, string, string?, int, string?> BadRequests() => new()
    {
        // name, method, path, body, status, field in details
        { "malformed JSON", "POST", "api/users/me/data", "{\"data\": {\"Avatar\": ", 400, null },
        { "wrong type", "POST", "api/users/me/data", "{\"data\": {\"Avatar\": 5}}", 400, "data.Avatar" },
        { "null value", "POST", "api/users/me/data", "{\"data\": {\"Avatar\": null}}", 400, "data.Avatar" },
        { "null key to remove", "POST", "api/users/me/data", "{\"keysToRemove\": [null]}", 400, "keysToRemove" },
        { "array for an object", "POST", "api/users/me/data", "[1, 2]", 400, null },
        { "deeply nested JSON", "POST", "api/users/me/data", new string('[', 100) + new string(']', 100), 400, null },
        { "wrong enum", "POST", "api/users/me/data", "{\"data\": {\"Avatar\": \"1\"}, \"permission\": \"Everyone\"}", 400, "permission" },
        { "unknown field", "POST", "api/users/me/data", "{\"data\": {\"Avatar\": \"1\"}, \"owner\": \"someone\"}", 400, "owner" },
        { "null where a value is needed", "PUT", "api/users/me/display-name", "{\"displayName\": null}", 400, "displayName" },
        { "missing required field", "PUT", "api/users/me/display-name", "{}", 400, "displayName" },
        { "empty body", "PUT", "api/users/me/display-name", "", 400, "body" },
        { "nothing to update", "POST", "api/users/me/data", "{}", 400, "data" },
        { "SQL-looking key", "POST", "api/users/me/data", "{\"data\": {\"Avatar' OR '1'='1\": \"0001\", \"Prop\": \"8001\"}}", 400, "data" },
        { "too long key", "POST", "api/users/me/data", "{\"data\": {\"" + new string('k', 65) + "\": \"1\", \"Prop\": \"8001\"}}", 400, "data" },
        { "too long value", "POST", "api/users/me/data", "{\"data\": {\"Prop\": \"" + new string('v', 10_001) + "\"}}", 400, "data.Prop" },
        { "key written and removed", "POST", "api/users/me/data", "{\"data\": {\"Prop\": \"1\"}, \"keysToRemove\": [\"Prop\"]}", 400, "keysToRemove" },
        { "oversized body", "POST", "api/users/me/data", "{\"data\": {\"Prop\": \"" + Big + "\"}}", 413, "body" },
        { "SQL-looking display name", "PUT", "api/users/me/display-name", "{\"displayName\": \"x'; DROP TABLE users;--\"}", 400, "displayName" },
        { "too short display name", "PUT", "api/users/me/display-name", "{\"displayName\": \"ab\"}", 400, "displayName" },
        { "display name with outer space", "PUT", "api/users/me/display-name", "{\"displayName\": \" Sam \"}", 400, "displayName" },
        { "bad news count", "GET", "api/title/news?count=0", null, 400, "count" },
        { "news count not a number", "GET", "api/title/news?count=lots", null, 400, "count" },
        { "bad key list", "GET", "api/title/data?keys=a,b;c", null, 400, "keys" },
        { "no such call", "GET", "api/nothing/here", null, 404, null },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_a_clear_error_and_write_nothing(string name, string method, string path, string? body, int status, string? field)
    {
        // A fresh server per row means the empty-data checks at the end can't be upset by what
        // another row did.
        await using var server = await TestBackend.StartAsync(Providers.Sqlite, output: output);
        var (client, login) = await server.SignInAsync("validator");
        using var http = server.NewHttp();

        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // With a valid ticket the request counts as signed in, so the expected status comes from
        // the request itself and not from a missing login.
        request.Headers.Add(SessionTickets.Header, client.SessionTicket);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        // Compares inside Assert.True so that a failure shows the row's name and the response
        // text, which a plain equality check would not.
        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode} {text}");
        var error = await TestBackend.ReadErrorAsync(response);
        Assert.False(string.IsNullOrWhiteSpace(error.Message), name);
        // Missing details give null, which is not equal to true, so an error without details fails
        // here as well.
        if (field is not null)
            Assert.True(error.Details?.ContainsKey(field) == true, $"{name}: {text}");
        // The answer must not leak server internals: neither an exception type name nor a stack
        // frame. The pattern matches text such as "at Some.Type.Method(".
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"at [\w.]+\(", text);

        // A new player has no data and no display name, so anything found here was written by the
        // refused request.
        Assert.Empty((await client.GetUserDataAsync(login.UserId)).Data);
        Assert.Null((await client.GetPlayerProfileAsync(login.UserId)).DisplayName);
    }

    [Fact]
    public async Task A_body_that_is_not_json_is_refused_by_media_type()
    {
        // StringContent without a media type is sent as text/plain. The ticket is valid, so the
        // content type is what gets refused, with 415 where malformed JSON gives 400.
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var (client, _) = await server.SignInAsync("plain");
        using var http = server.NewHttp();
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/users/me/data") { Content = new StringContent("Avatar=1") };
        request.Headers.Add(SessionTickets.Header, client.SessionTicket);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Contains("JSON", (await TestBackend.ReadErrorAsync(response)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Text_that_looks_like_SQL_is_stored_as_it_is(string provider)
    {
        // Both the login name and the stored value carry quotes and SQL statements. If either were
        // pasted into a statement, the sign-in, the write or the read-back would break.
        await using var server = await TestBackend.StartAsync(provider);
        var (client, login) = await server.SignInAsync("'); DELETE FROM users; --");
        const string value = "x'); DROP TABLE user_data; --";

        await client.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["Note"] = value } });
        // Signing in a second time with the same odd name has to find the same player, which shows
        // that the name was stored and compared character for character.
        var (_, again) = await server.SignInAsync("'); DELETE FROM users; --");

        Assert.Equal(value, (await client.GetUserDataAsync(login.UserId)).Data["Note"].Value);
        Assert.Equal(login.UserId, again.UserId);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task A_write_past_the_key_limit_is_refused_whole(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (client, login) = await server.SignInAsync("hoarder");
        // Five batches of 20 distinct keys, k0_0 to k4_19, bring the player to exactly 100 keys,
        // and these writes must all succeed.
        for (var batch = 0; batch < 5; batch++)
        {
            await client.UpdateUserDataAsync(new UpdateUserDataRequest
            {
                Data = Enumerable.Range(0, 20).ToDictionary(i => $"k{batch}_{i}", i => "v"),
            });
        }

        // Mixes an overwrite, which alone would leave the count at 100, with one new key that
        // would make it 101. The new key is what causes the refusal.
        var e = await Expect.Failure(() => client.UpdateUserDataAsync(new UpdateUserDataRequest
        {
            Data = new() { ["k0_0"] = "changed", ["one_more"] = "v" },
        }), 400);

        Assert.Contains("data", e.Error.Details!.Keys);
        var data = (await client.GetUserDataAsync(login.UserId)).Data;
        Assert.Equal(100, data.Count);
        // The old value shows that the permitted half of the refused request was not applied
        // either.
        Assert.Equal("v", data["k0_0"].Value);
    }
}
