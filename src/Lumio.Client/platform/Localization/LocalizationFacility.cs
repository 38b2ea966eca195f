using UI;

namespace Platform.Localization;

/// <summary>
/// The client's translations: the term table, the current language and the news of its changes,
/// which every binding follows. A language it does not know is kept as set; its lookups find nothing.
/// </summary>
public sealed class LocalizationFacility : ITextLocalizer
{
    private string mCurrentLanguage = LanguageInfo.ENGLISH;
    private LanguageInfo? mCurrentInfo = LanguageInfo.Find(LanguageInfo.ENGLISH);

    public LocalizationFacility(TermTable table)
    {
        Table = table;
    }

    public TermTable Table { get; }

    /// <summary>Raised after the current language changed, so bound texts translate again.</summary>
    public event Action? LanguageChanged;

    public string CurrentLanguage => mCurrentLanguage;

    /// <summary>"de", "zh-CN" and so on; empty for a language the facility does not know.</summary>
    public string CurrentLanguageCode => mCurrentInfo?.Code ?? string.Empty;

    public bool IsRightToLeft => mCurrentInfo?.RightToLeft ?? false;

    public IReadOnlyList<string> GetAllLanguages() => LanguageInfo.All.Select(l => l.Name).ToList();

    public void SetLanguage(string languageName)
    {
        languageName ??= string.Empty;
        if (languageName == mCurrentLanguage)
            return;
        mCurrentLanguage = languageName;
        mCurrentInfo = LanguageInfo.Find(languageName);
        LanguageChanged?.Invoke();
    }

    /// <summary>The term in the current language; empty when the table has no such translation.</summary>
    public string GetTranslation(string term) =>
        string.IsNullOrEmpty(term) ? string.Empty : Table.GetTranslation(term, mCurrentLanguage);
}
