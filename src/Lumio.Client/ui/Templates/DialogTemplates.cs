/*
 * Connects dialog types to the code that builds their views. Register hands Resources a path and a
 * builder method for each dialog listed, and PathOf makes that path from the DialogType, so
 * registering and loading agree as long as both go through PathOf. Builders are passed as method
 * references, so registering does not itself run them. Register has to run before a dialog's path
 * is first loaded.
 */
using Lumio.Engine.Assets;

namespace UI.Templates;

/// <summary>Registers the UI root, every dialog's view template and the screen configuration.</summary>
public static class DialogTemplates
{
    /// <summary>
    /// PathOf puts this in front of the type's name, so DialogType.Login becomes "UIs/Login".
    /// </summary>
    public const string VIEW_FOLDER = "UIs/";

    public static void Register()
    {
        UIRootTemplate.Register();
        // The screen configuration is registered by type under its own PATH constant, so it does
        // not follow the "UIs/" scheme.
        Resources.RegisterConfig<ScreenConfigsList>(ScreenConfigsList.PATH);
        Resources.RegisterTemplate(PathOf(DialogType.Message), MessageTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.MessageBox), MessageBoxTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.Loading), LoadingTemplate.BuildLoading);
        Resources.RegisterTemplate(PathOf(DialogType.LoadingCircle), LoadingTemplate.BuildLoadingCircle);
        // The permission dialogs register themselves in their own class; the first name is the
        // qualifier and the second the class inside it.
        PermissionTemplates.PermissionTemplates.Register();
        Resources.RegisterTemplate(PathOf(DialogType.Localication), LocalicationTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.Entry), EntryTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.Login), LoginTemplates.BuildLogin);
        Resources.RegisterTemplate(PathOf(DialogType.SignUp), LoginTemplates.BuildSignUp);
        Resources.RegisterTemplate(PathOf(DialogType.NameSetting), LoginTemplates.BuildNameSetting);
        Resources.RegisterTemplate(PathOf(DialogType.TermOfService), DocumentTemplates.BuildTermOfService);
        Resources.RegisterTemplate(PathOf(DialogType.DataPolicy), DocumentTemplates.BuildDataPolicy);
        Resources.RegisterTemplate(PathOf(DialogType.Tutorial), CommonTemplates.BuildTutorial);
        Resources.RegisterTemplate(PathOf(DialogType.News), CommonTemplates.BuildNews);
        Resources.RegisterTemplate(PathOf(DialogType.Menu), MenuTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.RoomMenu), RoomMenuTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.RoomSelect), RoomSelectTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.RoomCreate), RoomCreateTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.PlayerHead), PlayerHeadTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.ChatInput), ChatInputTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.ChatHistory), ChatHistoryTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.VoiceInput), VoiceInputTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.Avatar), AvatarTemplate.BuildAvatar);
        Resources.RegisterTemplate(PathOf(DialogType.Prop), AvatarTemplate.BuildProp);
        Resources.RegisterTemplate(PathOf(DialogType.Profile), ProfileTemplate.Build);
        Resources.RegisterTemplate(PathOf(DialogType.PlayersList), PlayersListTemplate.Build);
    }

    /// <summary>
    /// The enum member's exact spelling becomes part of the path, so renaming a member changes the
    /// path of its view. Code that writes the path out as a string would then no longer match,
    /// while callers of this method follow along.
    /// </summary>
    public static string PathOf(DialogType type) => VIEW_FOLDER + Lumio.Client.EnumNames<DialogType>.Get(type);
}
