using Lumio.Client;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Permission;

namespace UI;

/// <summary>The English texts of the permission dialogs (translated where shown) and how they reach a control.</summary>
public static class PermissionTexts
{
    public const string ALLOW = "Allow";
    public const string DONT_ALLOW = "Don't allow";
    public const string CAMERA = "Camera";
    public const string MICROPHONE = "Microphone";
    public const string CAMERA_QUESTION = "Lumio uses your camera to place you and your avatar in the room. Allow access to the camera?";
    public const string MICROPHONE_QUESTION = "Lumio uses your microphone for push-to-talk voice. Allow access to the microphone?";
    public const string SETTINGS_TITLE = "Permissions";
    public const string SETTINGS_HINT = "Choose what Lumio may use on this computer.";
    public const string NO_MICROPHONE = "No microphone found";
    public const string DONE = "Done";

    public static string TitleOf(string permission) => permission == PermissionMgr.RECORD_AUDIO ? MICROPHONE : CAMERA;

    /// <summary>The theme has no camera icon: the camera prompt shows the general information badge.</summary>
    public static string IconOf(string permission) => permission == PermissionMgr.RECORD_AUDIO ? UIIcons.Mic : UIIcons.Info;

    public static string QuestionOf(string permission) => permission == PermissionMgr.RECORD_AUDIO ? MICROPHONE_QUESTION : CAMERA_QUESTION;

    /// <summary>
    /// Shows the translation of <paramref name="text"/> on a label or on the label inside a control: a label with a
    /// translation binding gets the term and follows language changes, any other the translation of now.
    /// </summary>
    public static void Show(Label? label, string text)
    {
        if (label is null)
            return;
        LuTools.SetText(label, label.GameObject.GetComponent<ITermBinding>() is null ? LuTools.GetLocalize(text) : text);
    }

    public static void Show(Selectable? control, string text) => Show(control?.GameObject.GetComponentInChildren<Label>(), text);
}
