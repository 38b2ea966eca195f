namespace UI;

/// <summary>
/// Where the permission and localization modules plug into the screens. Each stays empty until its
/// module sets it; an empty seam means the service is absent and its check is skipped.
/// </summary>
public static class UIServices
{
    public const int PERMISSION_DENIED = 0;
    public const int PERMISSION_GRANTED = 1;
    public const int PERMISSION_SHOULD_ASK = 2;

    /// <summary>Shown for the current language while no localization module is present.</summary>
    public const string DEFAULT_LANGUAGE = "English";

    public static IPermissionQueries? Permissions { get; set; }

    public static ILanguageQueries? Language { get; set; }

    public static string GetCurrentLanguage() => Language?.GetCurrentLanguage() ?? DEFAULT_LANGUAGE;
}
