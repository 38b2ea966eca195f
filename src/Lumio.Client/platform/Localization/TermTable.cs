using System.Text.Json;
using Lumio.Client;
using Lumio.Engine.Assets;

namespace Platform.Localization;

/// <summary>
/// Every term (an English text) with its translations by language name, read from the JSON
/// files of "Localization/Terms". Each file is one object: term → { language name → translation }.
/// </summary>
public sealed class TermTable
{
    public const string TERMS_FOLDER = "Localization/Terms";

    private readonly Dictionary<string, Dictionary<string, string>> mTerms = new(StringComparer.Ordinal);

    public int Count => mTerms.Count;

    public IEnumerable<string> Terms => mTerms.Keys;

    /// <summary>The translation of <paramref name="term"/> into <paramref name="language"/>; empty when there is none.</summary>
    public string GetTranslation(string term, string language) =>
        mTerms.TryGetValue(term, out var translations) && translations.TryGetValue(language, out var text) ? text : string.Empty;

    public IReadOnlyDictionary<string, string> GetTranslations(string term) =>
        mTerms.TryGetValue(term, out var translations) ? translations : new Dictionary<string, string>();

    /// <summary>Every term file of the Resources tree, in name order; a file that is not valid is logged and skipped.</summary>
    public static TermTable LoadAll()
    {
        var table = new TermTable();
        var folder = Path.Combine(Resources.Root, TERMS_FOLDER);
        if (!Directory.Exists(folder))
            return table;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var path = TERMS_FOLDER + "/" + Path.GetFileNameWithoutExtension(file);
            if (Resources.Load<TextAsset>(path) is { } asset)
                table.Add(path, asset.Text);
        }
        return table;
    }

    /// <summary>Adds the terms of one file; on a term two files translate differently, the first file wins.</summary>
    public void Add(string source, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                LuLogger.LogError("TermTable:" + source + " is not an object of terms");
                return;
            }
            foreach (var term in document.RootElement.EnumerateObject())
                AddTerm(source, term);
        }
        catch (JsonException e)
        {
            LuLogger.LogError("TermTable:" + source + " is not valid JSON: " + e.Message);
        }
    }

    private void AddTerm(string source, JsonProperty term)
    {
        if (term.Value.ValueKind != JsonValueKind.Object)
        {
            LuLogger.LogError("TermTable:" + source + " term \"" + term.Name + "\" has no translations object");
            return;
        }
        if (!mTerms.TryGetValue(term.Name, out var translations))
            mTerms[term.Name] = translations = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var translation in term.Value.EnumerateObject())
        {
            if (translation.Value.ValueKind != JsonValueKind.String)
                continue;
            var text = translation.Value.GetString()!;
            if (!translations.TryAdd(translation.Name, text) && translations[translation.Name] != text)
                LuLogger.LogWarning("TermTable:" + source + " translates \"" + term.Name + "\" into " + translation.Name + " again; the first translation stays");
        }
    }
}
