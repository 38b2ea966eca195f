namespace UI;

/// <summary>Where the localization facility plugs in; until it does, every term shows as written.</summary>
public static class UITexts
{
    public static ITextLocalizer? Localizer { get; set; }
}
