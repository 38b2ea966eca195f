/*
 * Checks the shipped screen configuration against the dialogs that the code can build. The JSON is
 * read from the test output folder and given to UIHost, which writes it as a resource for
 * Resources.Load to find; neither test starts the client. Both register the dialog templates
 * before loading the configuration.
 */
using Lumio.Engine.Assets;
using UI;
using UI.Templates;

namespace Lumio.Client.Tests.UIModule;

public sealed class ShippedScreenConfigsTests : IDisposable
{
    private readonly UIHost mUI = new(screens: File.ReadAllText(
        Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", "ScreenConfigsList.json")));

    public void Dispose() => mUI.Dispose();

    // Nothing else opens these dialogs, so the shipped screens must; the name tags lie under the menu.
    [Theory]
    [InlineData(ScreenType.Login, new[] { DialogType.Entry })]
    [InlineData(ScreenType.Lobby, new[] { DialogType.PlayerHead, DialogType.Menu, DialogType.RoomMenu })]
    [InlineData(ScreenType.Room, new[] { DialogType.PlayerHead, DialogType.Menu, DialogType.ChatInput })]
    public void Each_screen_opens_the_dialogs_only_it_can_open(ScreenType st, DialogType[] expected)
    {
        DialogTemplates.Register();
        var configs = Resources.Load<ScreenConfigsList>(ScreenConfigsList.PATH);

        Assert.NotNull(configs);
        // The comparison includes the order of the dialogs. A screen missing from the
        // configuration yields null and fails.
        Assert.Equal(expected, configs.GetScreenConfig(st)?.mDialogsList);
    }

    [Fact]
    public void Every_dialog_a_shipped_screen_lists_has_a_controller_and_a_view_template()
    {
        DialogTemplates.Register();
        var configs = Resources.Load<ScreenConfigsList>(ScreenConfigsList.PATH)!;
        // A null screen entry or dialog list counts as empty, so the null entries a configuration
        // may hold do not fail the test.
        foreach (var dt in configs.mScreenConfigs!.SelectMany(c => c?.mDialogsList ?? []))
        {
            Assert.True(ClassRegistry.TryGetFactory("UI." + dt + "Controller", out _), dt + " has no controller");
            Assert.NotNull(Resources.Load(DialogTemplates.PathOf(dt)));
        }
    }
}
