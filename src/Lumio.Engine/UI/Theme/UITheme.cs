using Lumio.Engine.Rendering;

namespace Lumio.Engine.UI.Theme;

/// <summary>
/// The one palette and the type and shape scale of the client's UI, in canvas units at the 1080x1920 reference:
/// a bright cartoon look with violet primary actions, cyan accents, white rounded panels on a deep indigo dim.
/// </summary>
public static class UITheme
{
    public static readonly Color Primary = Color.FromHex("#6C5CE7");
    public static readonly Color PrimaryDark = Color.FromHex("#4B3FC4");
    public static readonly Color Accent = Color.FromHex("#00C2D1");
    public static readonly Color Link = Color.FromHex("#00A8C6");
    public static readonly Color Secondary = Color.FromHex("#FF7AA2");
    public static readonly Color Success = Color.FromHex("#2ED573");
    public static readonly Color Warning = Color.FromHex("#FFB020");
    public static readonly Color Danger = Color.FromHex("#FF4757");

    public static readonly Color Backdrop = Color.FromHex("#2B2660");
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color SurfaceAlt = Color.FromHex("#F2F0FF");
    public static readonly Color SurfaceSunken = Color.FromHex("#E6E2FA");
    public static readonly Color Outline = Color.FromHex("#D6D1F2");
    public static readonly Color Text = Color.FromHex("#2D2A4A");
    public static readonly Color TextMuted = Color.FromHex("#8A87A8");
    public static readonly Color TextOnPrimary = Color.FromHex("#FFFFFF");
    public static readonly Color Shadow = new(0.12f, 0.08f, 0.32f, 0.28f);
    public static readonly Color Dim = new(0.08f, 0.06f, 0.2f, 0.55f);

    public const float TitleSize = 60;
    public const float HeadingSize = 48;
    public const float BodySize = 40;
    public const float CaptionSize = 32;
    public const float ButtonTextSize = 44;

    public const float PanelRadius = 48;
    public const float ButtonRadius = 40;
    public const float FieldRadius = 28;
    public const float ButtonHeight = 120;
    public const float FieldHeight = 116;
    public const float Gap = 28;
    public const float PanelPadding = 48;
    public const float OutlineWidth = 3;
}
