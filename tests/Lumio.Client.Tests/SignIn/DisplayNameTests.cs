/*
 * Checks that the display name in a player-info message reaches the lobby welcome and the name
 * dialog. Deliver stands in for the server's answer by broadcasting a CombinedInfo, and the views
 * are read after their dialog is opened.
 */
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.Core;
using Msg;
using UI;

namespace Lumio.Client.Tests.SignIn;

public sealed class DisplayNameTests : IDisposable
{
    private readonly SignInHost mSignIn = new();

    /// <summary>
    /// The id matches the one in Deliver, so the delivered profile counts as the user's own.
    /// </summary>
    public DisplayNameTests() => ClientServices.Identity = new FixedIdentity("me");

    public void Dispose()
    {
        // The identity is static and would otherwise leak into later tests.
        ClientServices.Identity = null;
        mSignIn.Dispose();
    }

    private static void Deliver(string displayName)
    {
        var para = LuTools.GetMsgParam()!;
        para.mSystemObjectParam1 = new CombinedInfo("me", new PlayerProfile("me", "lumio", displayName, "6001", null), null, null);
        LuTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, para);
    }

    [Fact]
    public void The_lobby_welcome_shows_the_users_name_and_follows_a_change()
    {
        Deliver("Sunny Fox");
        LuTools.OpenDialog(DialogType.Tutorial);
        // The label is fetched once and kept, so the second delivery has to update the open
        // dialog, not one opened afresh.
        var name = mSignIn.UI.ViewOf<TutorialView>(DialogType.Tutorial).mDisplayName!;
        Assert.Equal("Sunny Fox", name.Text);

        Deliver("Brave Owl");

        Assert.Equal("Brave Owl", name.Text);
    }

    [Fact]
    public void The_name_dialog_offers_the_current_name_as_its_hint_with_an_empty_field()
    {
        Deliver("Sunny Fox");
        LuTools.OpenDialog(DialogType.NameSetting);
        var view = mSignIn.UI.ViewOf<NameSettingView>(DialogType.NameSetting);

        Assert.Equal("Sunny Fox", view.mPlaceHolder!.Text);
        // The current name is only a hint; the field itself stays empty for the new name.
        Assert.Equal("", view.mDisplayName!.Text);
    }
}
