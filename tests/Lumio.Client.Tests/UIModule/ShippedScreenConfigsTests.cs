using Lumio.Engine.Assets;
using UI;
using UI.Templates;

namespace Lumio.Client.Tests.UIModule;

public sealed class ShippedScreenConfigsTests : IDisposable
{
    private readonly UIHost mUI = new(screens: File.ReadAllText(
        Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", "ScreenConfigsList.json")));

    public void Dispose() => mUI.Dispose();

    // Nothing else opens these dialogs, so the shipped screens must.
    [Theory]
    [InlineData(ScreenType.Login, new[] { DialogType.Entry })]
    [InlineData(ScreenType.Lobby, new[] { DialogType.Menu, DialogType.PlayerHead })]
    [InlineData(ScreenType.Room, new[] { DialogType.Menu, DialogType.PlayerHead })]
    public void Each_screen_opens_the_dialogs_only_it_can_open(ScreenType st, DialogType[] expected)
    {
        DialogTemplates.Register();
        var configs = Resources.Load<ScreenConfigsList>(ScreenConfigsList.PATH);

        Assert.NotNull(configs);
        Assert.Equal(expected, configs.GetScreenConfig(st)?.mDialogsList);
    }
}
