/*
 * Tests the minimum-version rule from two sides. VersionGateTests gives pairs of versions straight
 * to VersionGate.NeedsUpdate and needs no client. VersionGateOnTitleDataTests sends title data
 * through TitleDataMgr on a running client and looks for one of two outcomes: a MinVersionPassed
 * message or the box that asks for an update. It also checks that neither comes in the lobby.
 */
using Msg;
using UI;
using TitleData;

namespace Lumio.Client.Tests.SignIn;

public sealed class VersionGateTests
{
    /// <summary>
    /// Parts compare as numbers: 1.10.0 is newer than 1.9.0 because 10 &gt; 9, though as text it
    /// would sort first. A missing part counts as zero (1.2 equals 1.2.0), a "+build.7" ending
    /// changes nothing, and an empty or null minimum asks for no update.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.10.0", "1.9.0", false)]
    [InlineData("1.9.0", "1.10.0", true)]
    [InlineData("1.2.0", "", false)]
    [InlineData("1.2.0", null, false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2.1", true)]
    [InlineData("2.0.0", "1.99.99", false)]
    [InlineData("1.2.0+build.7", "1.2.0", false)]
    [InlineData("0.9", "1.0", true)]
    public void Versions_compare_part_by_part_as_numbers(string client, string? minVersion, bool update) =>
        Assert.Equal(update, VersionGate.NeedsUpdate(client, minVersion));
}

public sealed class VersionGateOnTitleDataTests : IDisposable
{
    private readonly SignInHost mSignIn = new();
    private readonly List<(string Version, string MinVersion)> mPassed = [];
    /// <summary>
    /// Kept in a field so that Dispose can unregister the same delegate that was registered.
    /// </summary>
    private readonly EventListenerDeletate mOnPassed;

    public VersionGateOnTitleDataTests()
    {
        mOnPassed = p => mPassed.Add((p.mStringParam1, p.mStringParam2));
        LuTools.RegistListener(MsgType.MinVersionPassed, mOnPassed);
    }

    public void Dispose()
    {
        LuTools.UnRegistListener(MsgType.MinVersionPassed, mOnPassed);
        mSignIn.Dispose();
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("0.0.1", true)]
    [InlineData("{version}", true)]
    [InlineData("999.0.0", false)]
    public void New_title_data_on_the_sign_in_screen_passes_the_client_or_asks_it_to_update(string minVersion, bool passes)
    {
        // Attribute arguments must be constants, so the placeholder stands for the client's own
        // version until here. That case shows that an equal version passes.
        minVersion = minVersion.Replace("{version}", LuTools.GetVersion(), StringComparison.Ordinal);

        TitleDataMgr.Inst()!.UpdateTitleData(new Dictionary<string, string> { [VersionGate.MIN_VERSION_KEY] = minVersion });

        // No frame is stepped before this check, so the gate has to run and post its message
        // within UpdateTitleData.
        Assert.Equal(passes ? [(LuTools.GetVersion(), minVersion)] : [], mPassed);
        Assert.Equal(passes ? null : TitleDataMgr.UPDATE_MESSAGE, mSignIn.ShownBox);
    }

    [Fact]
    public void Title_data_away_from_the_sign_in_screen_does_not_run_the_gate()
    {
        // 999.0.0 would bring up the update box on the sign-in screen, so its absence here shows
        // that the gate did not run.
        mSignIn.UI.SwitchTo(GameState.Lobby);

        TitleDataMgr.Inst()!.UpdateTitleData(new Dictionary<string, string> { [VersionGate.MIN_VERSION_KEY] = "999.0.0" });

        Assert.Empty(mPassed);
        Assert.Null(mSignIn.ShownBox);
    }
}
