/*
 * Checks the supported-devices tip that a new device gets over the entry screen. Both tests pass
 * newDevice: true, so SignInHost does not mark the tip as shown, and a profile folder in the temp
 * directory that can outlive one host. The first test starts two clients in turn on that folder,
 * and the second looks for the link inside the tip's text and taps it. Dispose removes the folder
 * at the end.
 */
using System.Numerics;
using AR;
using Lumio.Engine.Storage;
using UI;

namespace Lumio.Client.Tests.SignIn;

public sealed class SupportedDeviceTipTests : IDisposable
{
    /// <summary>
    /// This is compared with the raw text of the label, so the link and colour tags have to match
    /// too.
    /// </summary>
    private const string TIP = "Require AR supported device, <link=\"DeviceSupportURL\"><#00FFFD>click here</color></link> "
        + "to check AR supported devices list";

    /// <summary>
    /// The GUID gives each test case its own folder, so no case finds the tip already marked as
    /// shown by another.
    /// </summary>
    private readonly string mProfile = Path.Combine(Path.GetTempPath(), "lumio-tip-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mProfile))
            Directory.Delete(mProfile, recursive: true);
    }

    [Fact]
    public void The_entry_screen_shows_the_tip_on_the_first_start_of_a_device_and_not_on_the_next()
    {
        // The block disposes the first client before the second one starts on the same profile.
        using (var first = new SignInHost(newDevice: true, dataFolder: mProfile))
        {
            first.UI.Host.Step(2);
            Assert.True(first.IsOpened(DialogType.Entry));
            Assert.Equal(TIP, first.ShownBox);
            Assert.Equal(1, Preferences.Current.GetInt(ARSupportChecker.AR_SUPPORT_STATE_KEY));

            // OK only closes the tip: nothing else happens and the entry screen is there to use.
            first.UI.ViewOf<MessageBoxView>(DialogType.MessageBox).mOK!.Click();
            first.UI.Host.Step(2);
            Assert.Null(first.ShownBox);
            Assert.Empty(first.Posted);
            Assert.Empty(first.UI.Host.OpenedUrls);
            Assert.True(first.IsOpened(DialogType.Entry));
        }

        // newDevice has to be true here as well: otherwise the SignInHost constructor would store
        // TipShown itself and the test would pass without anything kept from the first start.
        using var second = new SignInHost(newDevice: true, dataFolder: mProfile);
        second.UI.Host.Step(2);
        Assert.True(second.IsOpened(DialogType.Entry));
        Assert.Null(second.ShownBox);
    }

    [Fact]
    public void A_tap_on_the_tips_coloured_words_opens_the_supported_devices_page()
    {
        using var device = new SignInHost(newDevice: true, dataFolder: mProfile);
        device.UI.Host.Step(10);
        var text = device.UI.ViewOf<MessageBoxView>(DialogType.MessageBox).mMessageText!;
        var rect = text.RectTransform.ScreenRect;
        // The position of the link depends on the text layout, so a grid of 40 rows and 100
        // columns is probed, 4000 points in steps of 2.5% of the height and 1% of the width. If no
        // point hits, FirstOrDefault gives the zero vector, which the next check refuses.
        var link = Enumerable.Range(0, 40).SelectMany(row => Enumerable.Range(0, 100).Select(col =>
                new Vector2(rect.Min.X + rect.Size.X * col / 100f, rect.Min.Y + rect.Size.Y * row / 40f)))
            .FirstOrDefault(p => text.FindLink(p) == CommonTextSelector.DEVICE_SUPPORT_URL);
        Assert.NotEqual(default, link);

        var selector = text.GameObject.GetComponent<CommonTextSelector>()!;
        // A point two units in from the corner lies off the link, which shows that a click
        // elsewhere on the text opens nothing.
        selector.OnTextClick(new Vector2(rect.Min.X + 2, rect.Min.Y + 2));
        Assert.Empty(device.UI.Host.OpenedUrls);
        selector.OnTextClick(link);
        Assert.Equal([selector.mDeviceSupportURL], device.UI.Host.OpenedUrls);
    }
}
