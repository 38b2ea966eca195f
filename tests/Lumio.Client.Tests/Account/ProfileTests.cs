/*
 * Checks how ProfileMgr turns profiles into display texts and how it treats names, portraits and
 * missing data. Tests of the cache alone push a profile in with UpdateProfile and need no sign-in;
 * those about a new account or a rename sign in and wait until the cached profile shows the
 * change. Results are read through the getters, which give an empty text for a user without a
 * profile.
 */
using Lumio.Backend.Contracts;
using Msg;
using Profile;

namespace Lumio.Client.Tests.Account;

public class ProfileTests
{
    /// <summary>
    /// Unknown parts turn into empty text but keep their comma: no continent, "US" and no city with
    /// withCity on gives ",United States,". With withCity off the city part and its comma are left
    /// out, so code 9 with "QQ" gives a single comma.
    /// </summary>
    [Theory]
    [InlineData(3, "DE", null, false, "Germany,Europe")]
    [InlineData(3, "DE", "Berlin", true, "Berlin,Germany,Europe")]
    [InlineData(3, null, null, false, ",Europe")]
    [InlineData(null, "US", null, true, ",United States,")]
    [InlineData(9, "QQ", null, false, ",")]
    public void Locations_read_as_comma_joined_names(int? continent, string? country, string? city, bool withCity, string expected)
    {
        using var world = new AccountWorld();
        var profiles = ProfileMgr.Inst()!;
        profiles.UpdateProfile("1111111111111111", new PlayerProfile("1111111111111111", "lumio", "Ann", "6001", [new PlayerLocation(continent, country, city)]));

        Assert.Equal(expected, profiles.GetGeographicalPosition("1111111111111111", withCity));
        // A user without a profile gives an empty text, not the bare commas of an unknown
        // location.
        Assert.Equal("", profiles.GetGeographicalPosition("2222222222222222", withCity));
        Assert.Equal("", profiles.GetDisplayName("2222222222222222"));
        Assert.Equal("", profiles.GetPortrait("2222222222222222"));
    }

    [Fact]
    public void The_country_table_has_every_code_once_and_the_quoted_names()
    {
        using var world = new AccountWorld();
        var profiles = ProfileMgr.Inst()!;

        Assert.Equal(255, CountryNames.ALL.Select(c => c.Key).Distinct().Count());
        Assert.Equal("Cote D'Ivoire (Ivory Coast)", profiles.CountryCode2Country("CI"));
        Assert.Equal("Serbia and Montenegro (former Yugoslavia)", profiles.CountryCode2Country("YU"));
        Assert.Equal("Kosovo*", profiles.CountryCode2Country("XK"));
        Assert.Equal("", profiles.CountryCode2Country("QQ"));
        // Codes 0 to 6 name the continents; 7 lies just past them and gives an empty text.
        Assert.Equal(["Africa", "Antartica", "Asia", "Europe", "North America", "Oceania", "South America", ""],
            Enumerable.Range(0, 8).Select(ProfileMgr.ContinentCode2Continent));
    }

    [Fact]
    public void A_new_account_gets_a_generated_name_and_a_portrait_once()
    {
        using var world = new AccountWorld();
        // Recorded before the sign-in so that the announcement of the generated name cannot be
        // missed.
        world.Record(MsgType.ProfileChanged);
        world.SignIn();
        var me = LuTools.GetMyGuid();
        var profiles = ProfileMgr.Inst()!;
        world.WaitFor(() => profiles.GetDisplayName(me).Length > 0);
        world.Settle(1);
        // the portrait write is not awaited: it shows with the next read of the profile
        world.Post(MsgType.RequestProfile, me);
        world.WaitFor(() => profiles.GetPortrait(me).Length > 0);

        var names = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", "DefaultDisplayNames.txt"));
        var name = profiles.GetDisplayName(me);
        Assert.Matches("^[A-Za-z]+_[0-9]{1,6}$", name);
        // The part before the underscore must be a line of the names resource.
        Assert.Contains(name[..name.IndexOf('_', StringComparison.Ordinal)], names);
        Assert.InRange(int.Parse(profiles.GetPortrait(me), System.Globalization.CultureInfo.InvariantCulture), ProfileMgr.PORTRAIT_MIN_ID, ProfileMgr.PORTRAIT_MAX_ID);
        Assert.Single(world.Seen); // one generated name, not one per profile delivery
    }

    /// <summary>
    /// Needs no sign-in, as the generator is static. Only the word falls back; the number of one to
    /// six digits is still added.
    /// </summary>
    [Fact]
    public void Without_the_names_resource_the_default_name_is_NewUser()
    {
        using var world = new AccountWorld(withDisplayNames: false);

        Assert.Matches("^NewUser_[0-9]{1,6}$", ProfileMgr.GenerateDefaultDisplayName());
    }

    [Fact]
    public void A_taken_name_shows_the_servers_reason_and_keeps_the_old_name()
    {
        using var world = new AccountWorld();
        world.SignIn();
        var me = LuTools.GetMyGuid();
        var profiles = ProfileMgr.Inst()!;
        world.WaitFor(() => profiles.GetDisplayName(me).Length > 0);
        // Gives the new account's own writes time to finish, so that neither the old name nor the
        // recorded dialogs are disturbed by them.
        world.Settle(1);
        var before = profiles.GetDisplayName(me);
        using (var other = world.SignInOther("rival"))
            AccountWorld.Run(other.UpdateDisplayNameAsync("Taken"));
        world.Host.ExpectLog("NameNotAvailable");
        world.Record(MsgType.OpenDialog, AccountWorld.Notice);

        // Differs from the rival's "Taken" only in case and is still refused.
        world.Post(MsgType.NameSetting, "taken");
        world.WaitFor(() => world.Seen.Count > 0);

        // The notice is the server's message, then a line with the field and its detail, each
        // ended by a line break.
        Assert.Equal(["OpenDialog:This name is already taken.\ndisplayName: choose another name\n"], world.Seen);
        // A second request shows that the refusal does not block later renames.
        world.Post(MsgType.NameSetting, "Fresh Name");
        world.WaitFor(() => profiles.GetDisplayName(me) == "Fresh Name");
        Assert.NotEqual(before, profiles.GetDisplayName(me));
    }

    /// <summary>
    /// A null profile announces the user but overwrites nothing, so "Ann" stays. The cached profile
    /// has null locations, which read as an empty position.
    /// </summary>
    [Fact]
    public void A_delivery_without_a_profile_still_announces_the_user_and_keeps_the_cached_one()
    {
        using var world = new AccountWorld();
        var profiles = ProfileMgr.Inst()!;
        profiles.UpdateProfile("1111111111111111", new PlayerProfile("1111111111111111", "lumio", "Ann", "6001", null));
        world.Record(MsgType.ProfileUpdate, p => p.mStringParam1);

        profiles.UpdateProfile("1111111111111111", null);

        Assert.Equal(["ProfileUpdate:1111111111111111"], world.Seen);
        Assert.Equal("Ann", profiles.GetDisplayName("1111111111111111"));
        Assert.Equal("", profiles.GetGeographicalPosition("1111111111111111", true));
    }
}
