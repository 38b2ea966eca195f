/*
 * Covers the way from a posted Login message to a known account, and the identifier that ties a
 * device to it. The back-end tests post Login or call SignIn, let frames run with WaitFor, then
 * compare the recorded messages and the user's guid. The hash tests call CustomIdHash and AuthMgr
 * directly with fixed inputs, because a change in their output would lead existing devices to
 * different accounts. Tests that need one account store across several worlds start the back-end
 * themselves and stop it last.
 */
using Auth;
using Msg;

namespace Lumio.Client.Tests.Account;

public class SignInTests
{
    [Fact]
    public void Sign_in_posts_the_login_then_the_account_data_before_removing_the_loading_entry()
    {
        using var world = new AccountWorld();
        world.Record(MsgType.LoginSuccess, p => p.mStringParam4);
        world.Record(MsgType.PlayerCombinedInfoResult, p => p.mBoolParam1.ToString());
        world.Record(MsgType.UnRegistLoading, p => p.mStringParam1);

        world.Post(MsgType.Login, number: (int)LuAuthType.DeviceID);
        // The login is only under way when Post returns; the guid stays empty until the answer
        // comes.
        Assert.Equal("", LuTools.GetMyGuid());
        world.WaitFor(() => world.Seen.Contains("UnRegistLoading:Login"));

        var guid = LuTools.GetMyGuid();
        Assert.Equal(16, guid.Length);
        // Other loading entries may be removed at any point in between, so they are dropped and
        // only the one named Login keeps its place in the order.
        var order = world.Seen.Where(s => !s.StartsWith("UnRegistLoading:", StringComparison.Ordinal) || s == "UnRegistLoading:Login").ToList();
        // Only the first three are compared, since later messages do not matter here. The flag is
        // True for this new account; a repeated login of a known account gives False.
        Assert.Equal(["LoginSuccess:" + guid, "PlayerCombinedInfoResult:True", "UnRegistLoading:Login"], order.Take(3));
        Assert.Equal(LuAuthType.DeviceID, AuthMgr.Inst()!.GetAuthType());
        Assert.Equal("device-A", AuthMgr.Inst()!.GetAuthID());
    }

    /// <summary>
    /// Each world is closed before the next opens, while the shared back-end keeps the accounts. A
    /// new world with the same device identifier plays the reinstall, and device-C shows that
    /// accounts are not simply shared.
    /// </summary>
    [Fact]
    public void The_same_device_reaches_the_same_account_also_after_a_reinstall()
    {
        var backend = AccountWorld.StartBackend();
        try
        {
            string first;
            using (var world = new AccountWorld("device-B", backend))
            {
                world.SignIn();
                first = LuTools.GetMyGuid();
                world.Record(MsgType.PlayerCombinedInfoResult, p => p.mBoolParam1.ToString());
                world.Post(MsgType.Login, number: (int)LuAuthType.DeviceID);
                Assert.Equal("", LuTools.GetMyGuid()); // cleared until the new login succeeds
                world.WaitFor(() => world.Seen.Count > 0);
                Assert.Equal(first, LuTools.GetMyGuid());
                Assert.Equal(["PlayerCombinedInfoResult:False"], world.Seen);
            }
            using (var reinstalled = new AccountWorld("device-B", backend))
            {
                reinstalled.SignIn();
                Assert.Equal(first, LuTools.GetMyGuid());
            }
            using (var other = new AccountWorld("device-C", backend))
            {
                other.SignIn();
                Assert.NotEqual(first, LuTools.GetMyGuid());
            }
        }
        finally
        {
            AccountWorld.Stop(backend);
        }
    }

    /// <summary>
    /// The requested kind is remembered even though nothing signs in: no loading entry is
    /// registered and the identifier stays empty.
    /// </summary>
    [Fact]
    public void Other_sign_in_kinds_end_without_an_authenticator()
    {
        using var world = new AccountWorld();
        world.Record(MsgType.RegistLoading, p => p.mStringParam1);

        world.Post(MsgType.Login, number: (int)LuAuthType.Facebook);
        world.Settle(0.3);

        Assert.Empty(world.Seen);
        Assert.Equal("", AuthMgr.Inst()!.GetAuthID());
        Assert.Equal(LuAuthType.Facebook, AuthMgr.Inst()!.GetAuthType());
    }

    /// <summary>
    /// The first three groups have their bytes reversed and the last eight bytes keep their order:
    /// 90015098 becomes 98500190, 3cd2 becomes d23c, 4fb0 becomes b04f, and d696 stays as it is.
    /// </summary>
    [Theory]
    [InlineData("abc", "98500190-d23c-b04f-d696-3f7d28e17f72")] // MD5 900150983cd24fb0d6963f7d28e17f72 in the mixed byte order
    [InlineData("", "d98c1dd4-008f-04b2-e980-0998ecf8427e")]
    public void The_guid_text_is_the_md5_read_in_the_16_byte_guid_order(string text, string expected) =>
        Assert.Equal(expected, CustomIdHash.StringToGUID(text));

    /// <summary>
    /// Follows the replacement through to the back-end: both spellings give one custom identifier
    /// and so one account. The second world is disposed at the end of the try block, before the
    /// back-end stops.
    /// </summary>
    [Fact]
    public void A_device_identifier_outside_ascii_reaches_the_account_of_its_question_mark_form()
    {
        var backend = AccountWorld.StartBackend();
        try
        {
            string first;
            using (var world = new AccountWorld("gerät-東", backend))
            {
                world.SignIn();
                first = LuTools.GetMyGuid();
            }
            using var plain = new AccountWorld("ger?t-?", backend);
            plain.SignIn();
            Assert.Equal(first, LuTools.GetMyGuid());
        }
        finally
        {
            AccountWorld.Stop(backend);
        }
    }

    [Fact]
    public void Characters_outside_ascii_are_hashed_as_question_marks()
    {
        Assert.Equal(AuthMgr.AuthID2CustomID("Auth.AuthDeviceID", "ger?t-?", "7"), AuthMgr.AuthID2CustomID("Auth.AuthDeviceID", "gerät-東", "7"));
        // The letter is replaced, not stripped of its accent, so "gerät" does not match "gerat".
        Assert.NotEqual(AuthMgr.AuthID2CustomID("Auth.AuthDeviceID", "gerat", "7"), AuthMgr.AuthID2CustomID("Auth.AuthDeviceID", "gerät", "7"));
    }

    [Fact]
    public void The_custom_identifier_is_the_class_name_a_bar_and_a_guid_of_the_salted_identity()
    {
        var id = AuthMgr.AuthID2CustomID("Auth.AuthDeviceID", "device-A", "-12345");

        // The salt stands before, between and after the class name and the identity in the hashed
        // text. The class name appears again in clear before the bar.
        Assert.Equal("Auth.AuthDeviceID|" + CustomIdHash.StringToGUID("-12345Auth.AuthDeviceID-12345device-A-12345"), id);
        Assert.Matches("^Auth\\.AuthDeviceID\\|[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
    }

    /// <summary>
    /// Fixed results rule out string.GetHashCode, which .NET seeds anew in each process. The casts
    /// are unchecked because both constants exceed the int range.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xe40c292cu))]
    public void The_salt_hash_is_the_same_in_every_process(string text, int expected) =>
        Assert.Equal(expected, CustomIdHash.StableHash32(text));

    [Fact]
    public void A_failed_login_clears_loading_and_shows_the_servers_message()
    {
        using var world = new AccountWorld();
        world.Host.ExpectLog("UnknownTitle");
        var config = Platform.Backend.BackendService.Config;
        config.mTitleId = "no-such-title";
        // The unknown title has to be configured before Login is posted, so that the login request
        // carries it.
        Platform.Backend.BackendService.Configure(config);
        world.Record(MsgType.ClearLoading);
        world.Record(MsgType.OpenDialog, AccountWorld.Notice);

        world.Post(MsgType.Login, number: (int)LuAuthType.DeviceID);
        world.WaitFor(() => world.Seen.Count >= 2);

        Assert.Equal(["ClearLoading", "OpenDialog:This title is not served here.\ntitleId: unknown title\n"], world.Seen);
        Assert.Equal("", LuTools.GetMyGuid());
    }

    /// <summary>
    /// Two logins overlap, yet only one success is announced. The extra half second gives a late
    /// second answer time to show, and no loading entry of either attempt may remain.
    /// </summary>
    [Fact]
    public void A_sign_in_started_over_while_logging_in_leaves_no_loading_behind()
    {
        using var world = new AccountWorld();
        world.Record(MsgType.LoginSuccess);

        world.Post(MsgType.Login, number: (int)LuAuthType.DeviceID);
        world.Post(MsgType.Login, number: (int)LuAuthType.DeviceID);
        world.WaitFor(() => world.Seen.Count > 0);
        world.Settle(0.5);

        Assert.Equal(["LoginSuccess"], world.Seen); // the first answer is dropped
        Assert.False(Loading.LoadingMgr.Inst()!.HasLoading());
    }

    /// <summary>
    /// A configured identifier that differs from the computed one opens the "Auth Error!" box, but
    /// SignIn still has to complete. With null the configuration stays as the world set it up.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("Auth.AuthDeviceID|00000000-0000-0000-0000-000000000000", true)]
    public void Development_builds_check_the_salt_and_sign_in_either_way(string? expected, bool warned)
    {
        using var world = new AccountWorld(development: true);
        if (expected is not null)
        {
            var config = Platform.Backend.BackendService.Config;
            config.mSelfCheckCustomID = expected;
            Platform.Backend.BackendService.Configure(config);
        }
        world.Record(MsgType.OpenDialog, AccountWorld.MessageBox);

        world.SignIn();

        Assert.Equal(warned ? ["OpenDialog:Auth Error!"] : [], world.Seen);
    }

    /// <summary>
    /// Preference 0 is reported only in a normal build and 1 only in a development build; a missing
    /// preference is never reported.
    /// </summary>
    [Theory]
    [InlineData(false, null, null)]
    [InlineData(false, 1, null)]
    [InlineData(false, 0, "Debug back-end environment")]
    [InlineData(true, null, null)]
    [InlineData(true, 0, null)]
    [InlineData(true, 1, "Live back-end environment")]
    public void A_second_after_start_the_environment_notice_shows_when_it_differs_from_the_builds(bool development, int? preference, string? notice)
    {
        using var world = new AccountWorld(development: development);
        if (preference is { } value)
            Lumio.Engine.Storage.Preferences.Current.SetInt("BackendEnvironment", value);
        world.Record(MsgType.OpenDialog, AccountWorld.Notice);

        // Waits a little past the first second, so that the rows without a notice have given it
        // the chance to appear.
        world.WaitFor(() => Lumio.Engine.Timing.Time.TimeSinceStart > 1.2f);

        Assert.Equal(notice is null ? [] : ["OpenDialog:" + notice], world.Seen);
    }
}
