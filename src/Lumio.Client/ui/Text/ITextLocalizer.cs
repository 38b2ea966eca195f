namespace UI;

/// <summary>The localization facility's term lookup: the translation, or empty when it has none.</summary>
public interface ITextLocalizer
{
    string GetTranslation(string term);
}
