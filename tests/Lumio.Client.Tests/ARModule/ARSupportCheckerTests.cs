/*
 * Checks that ARSupportChecker shows its device tip once and remembers that in the preferences.
 */
using AR;
using Lumio.Engine.Storage;
using Msg;

namespace Lumio.Client.Tests.ARModule;

public sealed class ARSupportCheckerTests
{
    [Fact]
    public void The_tip_with_its_link_shows_on_the_first_start_of_a_device_only()
    {
        using var ar = new ARModuleHost(withRig: false);
        var first = new ARSupportChecker();
        first.Init();
        // Plays the next start of the app: a new checker on the same host, which must not open a
        // second box.
        var second = new ARSupportChecker();
        second.Init();

        // Single fails on no box as well as on two.
        var tip = Assert.Single(ar.Messages.Seen, m => m.StartsWith("OpenDialog:Box ", StringComparison.Ordinal));
        Assert.Equal("OpenDialog:Box Require AR supported device, <link=\"DeviceSupportURL\"><#00FFFD>click here</color></link> "
            + "to check AR supported devices list", tip);
        Assert.Null(ar.BoxOK);
        Assert.Null(ar.BoxCancel);
        Assert.Equal(ARSupportState.TipShown, first.GetARSupportState());
        Assert.Equal(ARSupportState.TipShown, second.GetARSupportState());
        Assert.Equal(1, Preferences.Current.GetInt(ARSupportChecker.AR_SUPPORT_STATE_KEY));
    }
}
