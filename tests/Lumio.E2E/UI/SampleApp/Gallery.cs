/*
 * Fills a parent transform with one panel of widgets in fixed states. Build stretches a backdrop
 * over the parent, puts a panel and a column inside it, and lets the column's VerticalLayoutGroup
 * stack the rows in the order they are created. Rows that hold items side by side are plain
 * containers whose children are placed by hand. Checker generates the texture shared by three of
 * the pictures. OpenLater, attached to the backdrop as the last step, opens the drop-down during a
 * later update, because Build itself runs before any layout.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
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
        panel.RectTransform.Stretch(40, 40, 40, 40);
        var column = UIFactory.Create("Column", panel.Transform);
        column.Stretch(48, 28, 48, 28);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;

        UIFactory.Label(column, "Title", "Widgets", UITheme.TitleSize, bold: true).RectTransform.SizeDelta = new Vector2(0, 80);
        // The string serves as both object name and caption, and only the primary style gets an
        // icon, so buttons with and without one can be compared.
        foreach (var (style, name) in new[] { (ButtonStyle.Primary, "Primary"), (ButtonStyle.Secondary, "Secondary"), (ButtonStyle.Danger, "Danger"), (ButtonStyle.Ghost, "Ghost") })
            UIFactory.Button(column, name, name, style, style == ButtonStyle.Primary ? UIIcons.Heart : null);
        var disabled = UIFactory.Button(column, "Disabled", "Disabled");
        disabled.Interactable = false;

        // This row has no layout group, so its toggles are placed by hand: the first spans x 0 to
        // 300 and the second starts at 340, leaving a gap of 40.
        var toggles = UIFactory.Create("Toggles", column);
        toggles.SizeDelta = new Vector2(0, 88);
        UIFactory.Toggle(toggles, "On", "On", true).RectTransform.Place(Vector2.Zero, new Vector2(300, 88));
        UIFactory.Toggle(toggles, "Off", "Off", false).RectTransform.Place(Vector2.Zero, new Vector2(300, 88), new Vector2(340, 0));

        UIFactory.Slider(column, "Slider", 0, 1, 0.65f);
        var field = UIFactory.InputField(column, "Field", "Your name", 20);
        // The text is set before SelectAll, so the selection has the whole name to cover.
        field.Text = "Ada Lovelace";
        field.ActivateInputField();
        field.CaretPosition = 4;
        field.SelectAll();
        UIFactory.InputField(column, "Empty", "Placeholder text");
        var dropdown = UIFactory.Dropdown(column, "Dropdown", ["6 players", "5 players", "4 players", "3 players"]);
        // Index 1 is the second option, "5 players", so the closed drop-down shows something other
        // than its first entry.
        dropdown.SetValueWithoutNotify(1);
        UIFactory.Label(column, "Rich", "<b>Bold</b>, <i>italic</i>, <u>underline</u>, <#FF4757>colour</color>, <size=56>big</size> <sprite=4><sprite=13><sprite=14>",
            UITheme.BodySize).RectTransform.SizeDelta = new Vector2(0, 80);
        var bar = UIFactory.Panel(column, "Progress", UITheme.Accent, 16, shadow: false);
        bar.Type = ImageType.Filled;
        // Fills 40 percent of the bar.
        bar.FillAmount = 0.4f;
        bar.RectTransform.SizeDelta = new Vector2(0, 32);
        var pictures = UIFactory.Create("Pictures", column);
        pictures.SizeDelta = new Vector2(0, 140);
        // One texture serves the next three pictures, so differences between them come from the
        // component and its settings, not from the pixels.
        var checker = Checker();
        var round = UIFactory.Create("Round", pictures);
        round.Place(Vector2.Zero, new Vector2(140, 140));
        var roundImage = round.GameObject.AddComponent<RawImage>();
        roundImage.Texture = checker;
        // Half of the 140 side, which turns the square into a circle.
        roundImage.CornerRadius = 70;
        var rounded = UIFactory.Create("Rounded", pictures);
        rounded.Place(Vector2.Zero, new Vector2(220, 140), new Vector2(180, 0));
        var roundedImage = rounded.GameObject.AddComponent<Image>();
        roundedImage.Texture = checker;
        // Less than half of the 140 height, so straight edges remain: 140 - 2 * 36 = 68 down each
        // side.
        roundedImage.CornerRadius = 36;
        var pie = UIFactory.Create("Pie", pictures);
        pie.Place(Vector2.Zero, new Vector2(140, 140), new Vector2(440, 0));
        var pieImage = pie.GameObject.AddComponent<Image>();
        pieImage.Texture = checker;
        pieImage.Type = ImageType.Filled;
        pieImage.FillMethod = FillMethod.Radial360;
        // A fill of 0.7 covers 252 of the 360 degrees.
        pieImage.FillAmount = 0.7f;
        var plainPie = UIFactory.Create("PlainPie", pictures);
        plainPie.Place(Vector2.Zero, new Vector2(140, 140), new Vector2(620, 0));
        // No texture is assigned here, so this pie shows the plain theme colour; 0.35 of a turn is
        // 126 degrees.
        var plainPieImage = plainPie.GameObject.AddComponent<Image>();
        plainPieImage.Color = UITheme.Secondary;
        plainPieImage.Type = ImageType.Filled;
        plainPieImage.FillMethod = FillMethod.Radial360;
        plainPieImage.FillAmount = 0.35f;
        bg.GameObject.AddComponent<OpenLater>().Dropdown = dropdown;
    }

    private static Texture2D Checker()
    {
        var tex = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Integer division turns pixels into 8-pixel cells, and the parity of the cell sum
                // alternates them: (7, 0) gives 0 and is dark, (8, 0) gives 1 and is light, (8, 8)
                // gives 2 and is dark again.
                bool dark = (x / 8 + y / 8) % 2 == 0;
                // Pixels are stored row by row with four bytes each, so (1, 1) starts at byte 260.
                int i = (y * 64 + x) * 4;
                tex.Pixels[i] = (byte)(dark ? 0x6C : 0xFF);
                tex.Pixels[i + 1] = (byte)(dark ? 0x5C : 0xC0);
                tex.Pixels[i + 2] = (byte)(dark ? 0xE7 : 0x48);
                tex.Pixels[i + 3] = 255;
            }
        // Must follow the last write to Pixels, so that the finished pattern is what gets applied.
        tex.Apply();
        return tex;
    }

    /// <summary>Opens the drop-down once it has been laid out.</summary>
    private sealed class OpenLater : Behaviour
    {
        public Dropdown? Dropdown { get; set; }
        private int _frames;

        protected override void Update()
        {
            // Testing for equality opens the list on the third update; later updates count past 3,
            // so a list that has been closed is not opened again by the next frame.
            if (++_frames == 3) Dropdown?.Show();
        }
    }
}
