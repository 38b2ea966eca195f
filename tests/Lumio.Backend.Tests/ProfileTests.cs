/*
 * Checks how a player's profile is set and read back, calling the in-process service through its
 * client. Each test starts its own server over a new database, so names taken in one cannot clash
 * with another's. The first test follows a display name as it is taken, refused to a second user,
 * then freed; the second reads an account that has set nothing.
 */
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

public class ProfileTests
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Display_names_are_unique_per_title_whatever_their_case(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (alice, aliceLogin) = await server.SignInAsync("alice");
        var (bob, bobLogin) = await server.SignInAsync("bob");

        Assert.Equal("Sunny_42", (await alice.UpdateDisplayNameAsync("Sunny_42")).DisplayName);
        await alice.UpdateDisplayNameAsync("Sunny_42"); // keeping one's own name is fine
        // Differs from Alice's name only in case, so a case-sensitive comparison would wrongly let
        // Bob have it.
        var taken = await Expect.Failure(() => bob.UpdateDisplayNameAsync("sUNNY_42"), 409);
        await bob.UpdateDisplayNameAsync("Rainy 7");
        await alice.UpdateAvatarUrlAsync("6017");

        Assert.Equal("NameNotAvailable", taken.Error.Error);
        Assert.Contains("displayName", taken.Error.Details!.Keys);
        var seen = await bob.GetPlayerProfileAsync(aliceLogin.UserId);
        Assert.Equal(("Sunny_42", "6017"), (seen.DisplayName, seen.AvatarUrl));
        Assert.Equal("Rainy 7", (await alice.GetPlayerProfileAsync(bobLogin.UserId)).DisplayName);

        // a freed name can be taken by another user
        await alice.UpdateDisplayNameAsync("Sunny_43");
        // No assertion follows: a refusal would throw here and fail the test.
        await bob.UpdateDisplayNameAsync("Sunny_42");
    }

    [Fact]
    public async Task A_new_account_has_no_name_or_portrait_and_its_declared_location()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var (client, login) = await server.SignInAsync("fresh", "br");

        var profile = await client.GetPlayerProfileAsync(login.UserId);

        Assert.Null(profile.DisplayName);
        Assert.Null(profile.AvatarUrl);
        // The region went in as "br" and must come back in upper case, as the only location.
        Assert.Equal(new Contracts.PlayerLocation(6, "BR", null), Assert.Single(profile.Locations!));
    }
}
