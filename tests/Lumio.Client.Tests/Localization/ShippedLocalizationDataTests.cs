/*
 * Checks the word lists and term files that ship with the client, not the code that reads them.
 * The files come from the Resources folder next to the test assembly and go straight into
 * DirtyWordsFilter and TermTable, so no engine host is needed. A failure here usually means that a
 * data file has to be corrected: a word that hits ordinary chat, an entry in the wrong list, or a
 * term that lacks a language.
 */
using Localization;
using Platform.Localization;

namespace Lumio.Client.Tests.Localization;

/// <summary>The word lists and term files the client ships.</summary>
public sealed class ShippedLocalizationDataTests
{
    /// <summary>
    /// Built from the base directory of the application, so the tests do not depend on the working
    /// directory.
    /// </summary>
    private static readonly string sFolder = Path.Combine(AppContext.BaseDirectory, "Resources", "Localization");

    private static string Read(string name) => File.ReadAllText(Path.Combine(sFolder, name));

    private static DirtyWordsFilter ShippedFilter()
    {
        var filter = new DirtyWordsFilter();
        filter.Init(Read("DirtyWordsEnglish.txt"), Read("DirtyWordsNonEnglish.txt"), Read("NonSenseCharacters.txt"));
        return filter;
    }

    /// <summary>
    /// Matching respects case, so SHIT is found only because the list holds that form as well. Dots
    /// cut f.u.c.k into single letters, which match nothing, whereas 傻.a逼 is found across the dot
    /// and the Latin letter. The rows without an expected word guard against entries that are too
    /// short or too common.
    /// </summary>
    [Theory]
    [InlineData("what a shit jump", "shit")]
    [InlineData("SHIT happens", "SHIT")]
    [InlineData("f.u.c.k", "")]
    [InlineData("Essex class assessment, Scunthorpe cocktails", "")]
    [InlineData("ты что, сука?", "сука")]
    [InlineData("傻.a逼", "傻逼")]
    [InlineData("我想操作一下", "")]
    [InlineData("씨발", "씨발")]
    [InlineData("함께 보지 않을래?", "")]
    [InlineData("Hello, welcome to the room! 你好，欢迎！ Привет! مرحبا", "")]
    public void The_shipped_lists_catch_listed_words_and_spare_ordinary_chat(string text, string expected)
    {
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), ShippedFilter().GetSensitiveWord(text));
    }

    [Fact]
    public void The_shipped_lists_hold_only_words_of_their_script_without_stray_spaces()
    {
        // Splits at line feeds only, so a stray carriage return stays attached to its word and can
        // be noticed.
        var latin = Read("DirtyWordsEnglish.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var other = Read("DirtyWordsNonEnglish.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.All(latin, w => Assert.True(w.All(DirtyWordsFilter.IsEnglish), w));
        // Latin letters are skipped when words of this list are searched, so an entry must not
        // contain any. The white space check also catches a trailing carriage return.
        Assert.All(other, w => Assert.True(w.Length > 0 && !w.Any(DirtyWordsFilter.IsEnglish) && !w.Any(char.IsWhiteSpace), w));
        Assert.True(File.Exists(Path.Combine(sFolder, "NOTICE.md")));
        Assert.NotEmpty(Read("DirtyWordsTest.txt"));
    }

    [Fact]
    public void Every_term_of_every_term_file_has_all_twelve_translations_and_none_is_empty()
    {
        // English is left out because the term itself is the English text.
        var languages = LanguageInfo.All.Where(l => l.Name != LanguageInfo.ENGLISH).Select(l => l.Name).ToList();
        Assert.Equal(12, languages.Count);
        var files = Directory.GetFiles(Path.Combine(sFolder, "Terms"), "*.json");
        // Without this check an empty folder would pass, as the loop below would have nothing to
        // test.
        Assert.Contains(files, f => Path.GetFileName(f) == "Core.json");

        foreach (var file in files)
        {
            // A new table for each file, so a translation in one file cannot hide a gap in
            // another.
            var table = new TermTable();
            table.Add(file, File.ReadAllText(file));
            Assert.True(table.Count > 0, file);
            foreach (var term in table.Terms)
            {
                var translations = table.GetTranslations(term);
                // Comparing the sorted names catches both a missing language and one that is
                // unknown or misspelt; the message gives the file and the term.
                Assert.True(languages.Order().SequenceEqual(translations.Keys.Order()), Path.GetFileName(file) + ": " + term);
                Assert.All(translations.Values, text => Assert.False(string.IsNullOrWhiteSpace(text), term));
            }
        }
    }

    /// <summary>
    /// The terms must match the keys in Core.json exactly. "Please remove words: " ends with a
    /// space, and its translation has to keep one, since the found words are appended directly.
    /// </summary>
    [Theory]
    [InlineData("I agree with", "German", "Ich akzeptiere die")]
    [InlineData("Term of Service", "Japanese", "利用規約")]
    [InlineData("Data Policy", "ChineseTraditional", "資料政策")]
    [InlineData("Allow", "French", "Autoriser")]
    [InlineData("Don't allow", "Korean", "허용 안 함")]
    [InlineData("Please remove words: ", "Spanish", "Elimina estas palabras: ")]
    public void The_first_texts_a_user_sees_are_translated(string term, string language, string expected)
    {
        var table = new TermTable();
        table.Add("Core", Read(Path.Combine("Terms", "Core.json")));

        Assert.Equal(expected, table.GetTranslation(term, language));
    }
}
