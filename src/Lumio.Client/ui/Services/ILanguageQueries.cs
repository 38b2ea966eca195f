namespace UI;

/// <summary>The localization module's queries the screens need: the current language and the dirty-word check.</summary>
public interface ILanguageQueries
{
    string GetCurrentLanguage();

    /// <summary>True when <paramref name="content"/> may be used; otherwise it has shown the words to remove.</summary>
    bool CheckDirtyWord(string content);
}
