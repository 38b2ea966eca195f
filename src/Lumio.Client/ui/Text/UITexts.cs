using Lumio.Client;

namespace UI;

/// <summary>
/// Where the localization facility plugs in, for the current host; optional: while it is null,
/// every term shows as written.
/// </summary>
public static class UITexts
{
    public static ITextLocalizer? Localizer
    {
        get => ClientContext.Current.Localizer;
        set => ClientContext.Current.Localizer = value;
    }
}
