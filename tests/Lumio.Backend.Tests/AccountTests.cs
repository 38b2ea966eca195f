/*
 * Signs in through the client library against a backend started for each test, and checks what the
 * server returns: the account reached, the requested parts of the player info, the refusals and
 * the room token. The tests that create or look up accounts in earnest run once per database
 * provider; the others use SQLite alone.
 */
using Lumio.Backend.Contracts;
using Lumio.Backend.Tests.Support;
using Lumio.RoomNet.Auth;

namespace Lumio.Backend.Tests;

public class AccountTests
{
    /// <summary>
    /// Asks for all the parts checked below. A requested but empty part comes back as an empty
    /// collection, while one that was not requested is null, as Login_returns_only_the_asked_parts
    /// shows for UserData.
    /// </summary>
    private static readonly InfoRequest Everything = new()
    {
        GetPlayerProfile = true,
        ProfileConstraints = ProfileConstraints.All,
        GetUserData = true,
        GetTitleData = true,
    };

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task First_login_creates_the_account_and_the_second_reaches_it(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (_, first) = await server.SignInAsync("Auth.AuthDeviceID|device-1", "DE", Everything);
        var (_, second) = await server.SignInAsync("Auth.AuthDeviceID|device-1", "DE", Everything);
        var (_, other) = await server.SignInAsync("Auth.AuthDeviceID|device-2");

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.UserId, second.UserId);
        Assert.NotEqual(first.UserId, other.UserId);
        // Each login issues its own ticket, even for the same account.
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);

        var payload = second.InfoPayload!;
        Assert.Equal(first.UserId, payload.AccountUserId);
        // The location comes from the country given at sign-in. Single also proves that a second
        // login from DE does not add a second entry.
        Assert.Equal(new PlayerLocation(3, "DE", null), Assert.Single(payload.PlayerProfile!.Locations!));
        Assert.Empty(payload.UserData!);
        Assert.Equal("127.0.0.1", payload.TitleData!["MasterServerIP"]);
        Assert.Equal("47801", payload.TitleData["MasterServerPortUDP"]);
        Assert.Equal("47802", payload.TitleData["MasterServerPortTCP"]);
        Assert.True(payload.TitleData.ContainsKey("MinVersion"));
        Assert.True(payload.TitleData.ContainsKey("LoginVideo"));
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Login_refuses_unknown_accounts_without_create_and_unknown_titles(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var client = server.NewClient();

        // Without permission to create, an unknown id is a 404 and not a new account. The unknown
        // title below gives 404 as well, so the key in Details is what tells the two apart.
        var noAccount = await Expect.Failure(() => client.LoginWithCustomIdAsync(TestBackend.Login("nobody", create: false)), 404);
        Assert.Contains("customId", noAccount.Error.Details!.Keys);
        var noTitle = await Expect.Failure(() => client.LoginWithCustomIdAsync(new LoginRequest { TitleId = "other", CustomId = "x", CreateAccount = true }), 404);
        Assert.Contains("titleId", noTitle.Error.Details!.Keys);
        // Neither refused login may leave the client holding a ticket.
        Assert.Null(client.SessionTicket);
    }

    [Fact]
    public async Task Login_returns_only_the_asked_parts()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var info = new InfoRequest
        {
            GetPlayerProfile = true,
            ProfileConstraints = new ProfileConstraints { ShowLocations = true },
            GetTitleData = true,
            TitleDataKeys = ["MinVersion"],
        };
        // The country is sent in lower case on purpose: the profile must return it as JP.
        var (_, login) = await server.SignInAsync("partial", "jp", info);

        var payload = login.InfoPayload!;
        Assert.Null(payload.UserData);
        Assert.Equal(["MinVersion"], payload.TitleData!.Keys);
        Assert.Null(payload.PlayerProfile!.DisplayName);
        Assert.Equal(new PlayerLocation(2, "JP", null), payload.PlayerProfile.Locations![0]);
    }

    [Fact]
    public async Task Room_token_names_the_user_and_verifies_only_with_the_server_key()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var (client, login) = await server.SignInAsync("room-goer");

        var result = await client.GetRoomTokenAsync();

        // Verify takes the current time as an argument, which lets the last assertion test expiry
        // without waiting. A refused token gives null, not an exception.
        var claims = RoomToken.Verify(result.Token, server.Secrets.RoomTokenKey, DateTimeOffset.UtcNow);
        Assert.NotNull(claims);
        Assert.Equal(login.UserId, claims.UserId);
        Assert.Equal(TestBackend.Title, claims.TitleId);
        // The bounds leave room for the time the call takes, so the exact lifetime can change
        // within one to ten minutes.
        Assert.InRange(result.ExpiresAt - DateTimeOffset.UtcNow, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(10));
        Assert.Null(RoomToken.Verify(result.Token, new byte[32], DateTimeOffset.UtcNow));
        Assert.Null(RoomToken.Verify(result.Token, server.Secrets.RoomTokenKey, result.ExpiresAt.AddSeconds(1)));
    }
}
