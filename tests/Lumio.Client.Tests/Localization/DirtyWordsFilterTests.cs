/*
 * Checks what DirtyWordsFilter finds, masks and cleans, with the word lists passed in as strings,
 * so no engine host or resource file takes part. Most tests get a filter from the Filter helper
 * and compare the found words, in order, with an expected list. The trie test instead fills a root
 * node of its own and calls the static walk on it. Latin words count only as whole tokens in their
 * exact case, while words of the other list are found anywhere in the text.
 */
using Localization;

namespace Lumio.Client.Tests.Localization;

/// <summary>
/// "abc" and "def" stand for listed Latin words, 猫 and 狗 (X and Y) for two characters of another
/// script with 猫狗 listed.
/// </summary>
public sealed class DirtyWordsFilterTests
{
    private const string ENGLISH = "abc\ndef";
    private const string OTHER = "猫狗";

    /// <summary>
    /// Uses the Init overload that takes the lists as text: one word per line for the two word
    /// lists, single characters for the last. Without arguments both word lists are filled and no
    /// character counts as non-sense.
    /// </summary>
    private static DirtyWordsFilter Filter(string? english = ENGLISH, string? other = OTHER, string? nonSense = null)
    {
        var filter = new DirtyWordsFilter();
        filter.Init(english, other, nonSense);
        return filter;
    }

    /// <summary>
    /// The expected words are joined with '|', and an empty string means no find. A digit ends a
    /// Latin token, so "abc1" holds abc, while "abcabc" is one longer token. The dot in "a.bc"
    /// still splits the token although it is a non-sense character. Between 猫 and 狗 a Latin letter
    /// is skipped by default, but the digit 1 only once it is listed as non-sense. Latin finds come
    /// first, in text order and without repeats, then the others.
    /// </summary>
    [Theory]
    [InlineData("abc", null, "abc", "abc")]
    [InlineData("abc", null, "abcabc", "")]
    [InlineData("abc", null, "Abc", "")]
    [InlineData("abc", null, "abc1", "abc")]
    [InlineData("abc", ".", "a.bc", "")]
    [InlineData("abc", null, "猫1狗", "")]
    [InlineData("abc", "1", "猫1狗", "猫狗")]
    [InlineData("abc", null, "猫a狗", "猫狗")]
    [InlineData("abc", null, "你好猫狗你好", "猫狗")]
    [InlineData("abc", null, "$猫狗$", "猫狗")]
    [InlineData("abc", null, "", "")]
    [InlineData("abc\ndef", " ", "猫狗 def abc abc", "def|abc|猫狗")]
    [InlineData("ab\na", null, "a ab", "a|ab")]
    [InlineData("a\nab", null, "a ab", "a|ab")]
    public void Finds_whole_Latin_tokens_and_other_words_anywhere(string english, string? nonSense, string text, string expected)
    {
        var found = Filter(english, OTHER, nonSense).GetSensitiveWord(text);

        // Splitting an empty string would give one empty entry, so the case without finds needs
        // its own empty list.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), found);
    }

    [Fact]
    public void The_shortest_other_word_is_reported_and_a_dollar_sign_is_an_ordinary_character()
    {
        // 猫狗 is also the start of 猫狗鱼, so the search has to stop at the first complete word. 猫
        // alone only begins a word, which is why 猫鱼 passes below.
        var filter = Filter(other: "猫狗\n猫狗鱼\n猫$");

        Assert.Equal(["猫狗"], filter.GetSensitiveWord("猫狗鱼"));
        Assert.Equal(["猫$"], filter.GetSensitiveWord("猫$"));
        Assert.True(filter.IsContaintSensitiveWord("x猫狗"));
        Assert.False(filter.IsContaintSensitiveWord("猫鱼"));
    }

    [Theory]
    [InlineData("abc\r\ndef\r\n")]
    [InlineData("\n\nabc\n\n\ndef\n\n")]
    [InlineData("abc\ndef\n")]
    [InlineData("\r\nabc\r\n\r\ndef")]
    public void Word_lists_with_empty_lines_carriage_returns_or_a_final_line_feed_hold_the_same_words(string list)
    {
        var filter = Filter(list);

        // The comma ends the token abc, and ab is only the beginning of a listed word, so exactly
        // two words remain.
        Assert.Equal(["abc", "def"], filter.GetSensitiveWord("abc, def and ab"));
        Assert.Empty(filter.GetSensitiveWord("abcx"));
    }

    [Fact]
    public void Lists_that_are_missing_or_hold_only_line_breaks_find_nothing()
    {
        Assert.Empty(Filter(null, null, null).GetSensitiveWord("abc 猫狗"));
        // Empty lines must not become empty words, and a null list must behave like one without
        // entries.
        Assert.Empty(Filter("\n\r\n\n", "\n", "").GetSensitiveWord("abc 猫狗"));
    }

    [Fact]
    public void Masking_replaces_exact_occurrences_and_leaves_split_words()
    {
        var filter = Filter(nonSense: ".");

        // Finding skips the dot, but masking replaces only the unbroken word, one mask character
        // for each of its characters: abc becomes *** and 猫狗 becomes **, while 猫.狗 stays readable.
        Assert.Equal("*** and ** or 猫.狗, ***!", filter.ReplaceSensitiveWord("abc and 猫狗 or 猫.狗, abc!", DIRTY_WORD_MATCH_TYPE.MinMatch, '*'));
        Assert.Equal("猫.狗", filter.ReplaceSensitiveWord("猫.狗", DIRTY_WORD_MATCH_TYPE.MinMatch, '*'));
        // A length of zero still yields one mask character.
        Assert.Equal("*", DirtyWordsFilter.GenerateReplaceChars('*', 0));
        Assert.Equal("###", DirtyWordsFilter.GenerateReplaceChars('#', 3));
    }

    /// <summary>
    /// On "abcd" MaxMatch collects both words along the path, while FullMatch reports only the word
    /// that covers the whole text. "abc" is a path in the trie but not the end of a word, so
    /// FullMatch finds nothing there.
    /// </summary>
    [Theory]
    [InlineData(DIRTY_WORD_MATCH_TYPE.MinMatch, "ab", "ab")]
    [InlineData(DIRTY_WORD_MATCH_TYPE.MaxMatch, "abcd", "ab|abcd")]
    [InlineData(DIRTY_WORD_MATCH_TYPE.FullMatch, "abcd", "abcd")]
    [InlineData(DIRTY_WORD_MATCH_TYPE.FullMatch, "abc", "")]
    public void The_trie_walk_reports_words_as_its_match_type_says(DIRTY_WORD_MATCH_TYPE matchType, string text, string expected)
    {
        var root = new SensitiveWordNode();
        // The longer word goes in first, so ab has to be marked as a word on a path that already
        // exists.
        DirtyWordsFilter.AddSensitiveWordToHashMap(["abcd", "ab"], root);
        var found = new List<string>();

        DirtyWordsFilter._CheckSensitiveWord(text, 0, matchType, found, root);

        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), found);
    }

    [Fact]
    public void Cleaning_takes_out_non_sense_characters_and_optionally_Latin_letters()
    {
        var filter = Filter(nonSense: ". ");

        // With true the dot, the space and a, Z and _ all go, which leaves 猫狗1; with false only
        // the dot and the space do.
        Assert.Equal("猫狗1", filter.ClearNonSenseCharacters("猫.a 狗Z_1", true));
        Assert.Equal("猫a狗Z_1", filter.ClearNonSenseCharacters("猫.a 狗Z_1", false));
        // The underscore counts as Latin, whereas '{', the character right after 'z', lies just
        // outside the range.
        Assert.True(DirtyWordsFilter.IsEnglish('_'));
        Assert.False(DirtyWordsFilter.IsEnglish('{'));
    }
}
