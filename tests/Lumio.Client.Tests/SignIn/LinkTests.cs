/*
 * Tests the links in the entry screen's terms text, first by passing link ids to its
 * CommonTextSelector and at the end by tapping screen positions. A link may open a dialog, post a
 * message or open a web page, so the tests check the dialogs, SignInHost's posts and the host's
 * opened addresses.
 */
using System.Numerics;
using Lumio.Engine.UI.Theme;
using Msg;
using UI;

namespace Lumio.Client.Tests.SignIn;

public sealed class LinkTests : IDisposable
{
    private readonly SignInHost mSignIn = new();

    public void Dispose() => mSignIn.Dispose();

    private CommonTextSelector Selector => mSignIn.UI.ViewOf<EntryView>(DialogType.Entry).mTermText!.GameObject.GetComponent<CommonTextSelector>()!;

    [Theory]
    [InlineData(CommonTextSelector.TERMS_OF_SERVICE, DialogType.TermOfService)]
    [InlineData(CommonTextSelector.DATA_POLICY, DialogType.DataPolicy)]
    public void A_document_link_opens_its_dialog_and_its_close_button_closes_it(string id, DialogType dialog)
    {
        Selector.OnLinkClick(id);
        Assert.True(mSignIn.UI.UI.IsDialogOpened(dialog));
        // Text of more than 200 characters shows that the document itself is there, not just a
        // title and a button.
        Assert.Contains(mSignIn.UI.RootOf(dialog)!.GetComponentsInChildren<Lumio.Engine.UI.Label>(), l => l.Text.Length > 200);

        mSignIn.UI.ViewOf<TermView>(dialog).mCloseBtn!.Click();
        Assert.False(mSignIn.UI.UI.IsDialogOpened(dialog));
    }

    [Fact]
    public void The_feedback_link_asks_for_feedback_and_the_device_link_opens_the_supported_devices_page()
    {
        Selector.OnLinkClick(CommonTextSelector.FEEDBACK);
        Selector.OnLinkClick(CommonTextSelector.DEVICE_SUPPORT_URL);

        // The two links leave by different ways: one only posts a message, the other only opens an
        // address.
        Assert.Equal([MsgType.OpenFeeback], mSignIn.PostedTypes);
        Assert.Equal([Selector.mDeviceSupportURL], mSignIn.UI.Host.OpenedUrls);
    }

    /// <summary>
    /// Ids are compared by exact case, so the lower-case form is unknown; empty and null must be
    /// ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("termsofservice")]
    [InlineData("")]
    [InlineData(null)]
    public void Any_other_link_does_nothing(string? id)
    {
        Selector.OnLinkClick(id);
        Assert.Empty(mSignIn.Posted);
        Assert.Empty(mSignIn.UI.Host.OpenedUrls);
        Assert.Equal(["Entry"], UIModule.UIHost.Children(mSignIn.UI.SafeArea(ScreenSapceType.Camera)));
        Assert.Equal([], UIModule.UIHost.Children(mSignIn.UI.SafeArea(ScreenSapceType.Overlay)));
    }

    [Fact]
    public void A_tap_on_the_coloured_words_follows_the_link_and_a_tap_on_plain_words_does_not()
    {
        // The text needs its layout before its screen rectangle and link areas can be used.
        mSignIn.UI.Host.Step(2);
        var text = mSignIn.UI.ViewOf<EntryView>(DialogType.Entry).mTermText!;
        var rect = text.RectTransform.ScreenRect;
        var row = rect.Min.Y + rect.Size.Y / 2;
        // Samples 200 points along the middle of the line. On a text 400 wide they lie 2 apart,
        // and the index of the first hit gives a position inside the link.
        var hits = Enumerable.Range(0, 200)
            .Select(i => text.FindLink(new Vector2(rect.Min.X + rect.Size.X * i / 200f, row)))
            .ToList();
        var first = hits.FindIndex(h => h == CommonTextSelector.TERMS_OF_SERVICE);
        Assert.True(first > 0, "the line starts with plain words, then the terms link");
        Assert.Null(hits[0]);

        Selector.OnTextClick(new Vector2(rect.Min.X + 2, row));
        Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.TermOfService));
        // Repeats the sampling formula with the index found, so the tap lands on a point known to
        // hit the link.
        Selector.OnTextClick(new Vector2(rect.Min.X + rect.Size.X * first / 200f, row));
        Assert.True(mSignIn.UI.UI.IsDialogOpened(DialogType.TermOfService));
    }
}
