using System.Numerics;
using Lumio.Engine;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace Lumio.UISample;

/// <summary>Every widget in its states on one panel, for looking at the theme (--gallery).</summary>
internal static class Gallery
{
    public static void Build(Transform parent)
    {
        var bg = UIFactory.Create("Gallery", parent);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = UITheme.Backdrop;
        var panel = UIFactory.Panel(bg, "Panel");
        panel.RectTransform.Stretch(40, 60, 40, 60);
        var column = UIFactory.Create("Column", panel.Transform);
        column.Stretch(48, 40, 48, 40);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 24;

        UIFactory.Label(column, "Title", "Widgets", UITheme.TitleSize, bold: true).RectTransform.SizeDelta = new Vector2(0, 90);
        foreach (var (style, name) in new[] { (ButtonStyle.Primary, "Primary"), (ButtonStyle.Secondary, "Secondary"), (ButtonStyle.Accent, "Accent"), (ButtonStyle.Danger, "Danger"), (ButtonStyle.Ghost, "Ghost") })
            UIFactory.Button(column, name, name, style, style == ButtonStyle.Primary ? UIIcons.Heart : null);
        var disabled = UIFactory.Button(column, "Disabled", "Disabled");
        disabled.Interactable = false;

        var toggles = UIFactory.Create("Toggles", column);
        toggles.SizeDelta = new Vector2(0, 88);
        UIFactory.Toggle(toggles, "On", "On", true).RectTransform.Place(Vector2.Zero, new Vector2(300, 88));
        UIFactory.Toggle(toggles, "Off", "Off", false).RectTransform.Place(Vector2.Zero, new Vector2(300, 88), new Vector2(340, 0));

        UIFactory.Slider(column, "Slider", 0, 1, 0.65f);
        var field = UIFactory.InputField(column, "Field", "Your name", 20);
        field.Text = "Ada Lovelace";
        field.ActivateInputField();
        UIFactory.InputField(column, "Empty", "Placeholder text");
        var dropdown = UIFactory.Dropdown(column, "Dropdown", ["6 players", "5 players", "4 players", "3 players"]);
        dropdown.SetValueWithoutNotify(1);
        UIFactory.Label(column, "Rich", "<b>Bold</b>, <i>italic</i>, <u>underline</u>, <#FF4757>colour</color>, <size=56>big</size> <sprite=4><sprite=13><sprite=14>",
            UITheme.BodySize).RectTransform.SizeDelta = new Vector2(0, 80);
        var bar = UIFactory.Panel(column, "Progress", UITheme.Accent, 16, shadow: false);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        bar.RectTransform.SizeDelta = new Vector2(0, 32);
        bg.GameObject.AddComponent<OpenLater>().Dropdown = dropdown;
    }

    /// <summary>Opens the drop-down once it has been laid out.</summary>
    private sealed class OpenLater : Behaviour
    {
        public Dropdown? Dropdown { get; set; }
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 3) Dropdown?.Show();
        }
    }
}
