using Lumio.Engine.Assets;

namespace UI.Templates;

/// <summary>Registers the UI root, the common dialogs' view templates and the screen configuration.</summary>
public static class DialogTemplates
{
    public const string VIEW_FOLDER = "UIs/";

    public static void Register()
    {
        UIRootTemplate.Register();
        Resources.RegisterConfig<ScreenConfigsList>(ScreenConfigsList.PATH);
        Resources.RegisterTemplate(PathOf(DialogType.Message), MessageTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.MessageBox), MessageBoxTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.Loading), LoadingTemplate.BuildLoading);
        Resources.RegisterTemplate(PathOf(DialogType.LoadingCircle), LoadingTemplate.BuildLoadingCircle);
    }

    public static string PathOf(DialogType type) => VIEW_FOLDER + Lumio.Client.EnumNames<DialogType>.Get(type);
}
