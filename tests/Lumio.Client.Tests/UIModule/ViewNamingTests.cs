/*
 * Checks that the control objects in each listed dialog's template bear the name of the view field
 * that points to them. The test registers the templates, loads one by its dialog type and walks
 * the view's fields by reflection, so renaming only the field or only the object makes it fail.
 */
using System.Reflection;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI.Widgets;
using UI;
using UI.Templates;

namespace Lumio.Client.Tests.UIModule;

public sealed class ViewNamingTests : IDisposable
{
    private readonly UIHost mUI = new();

    public void Dispose() => mUI.Dispose();

    /// <summary>
    /// Only dialogs listed here are checked; a new dialog has to be added by hand.
    /// </summary>
    public static TheoryData<DialogType> Dialogs => new(
        DialogType.Entry, DialogType.Login, DialogType.SignUp, DialogType.NameSetting, DialogType.TermOfService, DialogType.DataPolicy,
        DialogType.Tutorial, DialogType.News, DialogType.Message, DialogType.MessageBox, DialogType.Loading, DialogType.LoadingCircle,
        DialogType.Menu, DialogType.RoomMenu, DialogType.RoomSelect, DialogType.RoomCreate, DialogType.PlayerHead,
        DialogType.ChatInput, DialogType.ChatHistory);

    // Step scripts find a control by the name of the view field that holds it.
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Every_control_of_a_view_is_an_object_named_after_its_field(DialogType dt)
    {
        DialogTemplates.Register();
        var template = Resources.Load<GameObject>(DialogTemplates.PathOf(dt))!;
        var view = template.GetComponent<BaseView>()!;

        // Includes public fields inherited from base views. Tween fields are exempt from the
        // naming rule.
        var fields = view.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(Component).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(Tween))
            .ToList();
        Assert.NotEmpty(fields);
        foreach (var field in fields)
        {
            // A field the template leaves null is passed over without a check.
            if (field.GetValue(view) is Component control)
                Assert.Equal(field.Name, control.GameObject.Name);
        }
    }
}
