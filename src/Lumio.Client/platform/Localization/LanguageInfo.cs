namespace Platform.Localization;

/// <summary>A language the client is translated into: its name in the term files, its code, its direction.</summary>
public sealed record LanguageInfo(string Name, string Code, bool RightToLeft = false)
{
    public const string ENGLISH = "English";

    /// <summary>English first (the terms themselves), then the languages of the term files.</summary>
    public static readonly IReadOnlyList<LanguageInfo> All =
    [
        new(ENGLISH, "en"),
        new("German", "de"),
        new("French", "fr"),
        new("Spanish", "es"),
        new("Italian", "it"),
        new("Portuguese", "pt"),
        new("Russian", "ru"),
        new("Arabic", "ar", RightToLeft: true),
        new("Hindi", "hi"),
        new("Japanese", "ja"),
        new("Korean", "ko"),
        new("ChineseSimplified", "zh-CN"),
        new("ChineseTraditional", "zh-TW"),
    ];

    public static LanguageInfo? Find(string? name)
    {
        foreach (var language in All)
        {
            if (language.Name == name)
                return language;
        }
        return null;
    }
}
