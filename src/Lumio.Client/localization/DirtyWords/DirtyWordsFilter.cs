using System.Diagnostics;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;

namespace Localization;

/// <summary>
/// Finds listed offensive words in user text. Words in Latin letters must be a whole token of the
/// text; words in other scripts are found anywhere once the non-sense characters and all Latin
/// letters are taken out, so inserted dots or letters do not hide them.
/// </summary>
public sealed class DirtyWordsFilter
{
    public const string ENGLISH_WORDS_PATH = "Localization/DirtyWordsEnglish";
    public const string NON_ENGLISH_WORDS_PATH = "Localization/DirtyWordsNonEnglish";
    public const string NON_SENSE_CHARACTERS_PATH = "Localization/NonSenseCharacters";
    public const string TEST_TEXT_PATH = "Localization/DirtyWordsTest";

    private const char FIRST_LATIN_LETTER = 'A';
    private const char LAST_LATIN_LETTER = 'z';
    private const int STACK_TEXT_LIMIT = 512;

    private SensitiveWordNode mSensitiveWordMap_English = new();
    private SensitiveWordNode mSensitiveWordMap_NonEnglish = new();
    private string? mNonSenseCharacters;

    // Every char code that is a non-sense character, for a constant-time test per character.
    private bool[]? mNonSense;

    public void Init()
    {
        mSensitiveWordMap_English = new SensitiveWordNode();
        mSensitiveWordMap_NonEnglish = new SensitiveWordNode();
        mNonSenseCharacters = null;
        mNonSense = null;
        try
        {
            if (GameRootMgr.Inst() is null)
            {
                InitSensitiveWord(Resources.Load<TextAsset>(ENGLISH_WORDS_PATH)?.Text, mSensitiveWordMap_English);
                InitSensitiveWord(Resources.Load<TextAsset>(NON_ENGLISH_WORDS_PATH)?.Text, mSensitiveWordMap_NonEnglish);
                InitNonSenseCharacters(Resources.Load<TextAsset>(NON_SENSE_CHARACTERS_PATH)?.Text);
                return;
            }
            LuTools.RequestRes(ENGLISH_WORDS_PATH, false, res => InitSensitiveWord((res as TextAsset)?.Text, mSensitiveWordMap_English));
            LuTools.RequestRes(NON_ENGLISH_WORDS_PATH, false, res => InitSensitiveWord((res as TextAsset)?.Text, mSensitiveWordMap_NonEnglish));
            LuTools.RequestRes(NON_SENSE_CHARACTERS_PATH, false, res => InitNonSenseCharacters((res as TextAsset)?.Text));
        }
        catch (Exception e)
        {
            LuLogger.LogError("DirtyWordsFilter: Init error " + e.Message);
        }
    }

    /// <summary>Builds the filter from the three list texts directly; a missing text leaves its list empty.</summary>
    public void Init(string? englishWords, string? nonEnglishWords, string? nonSenseCharacters)
    {
        mSensitiveWordMap_English = new SensitiveWordNode();
        mSensitiveWordMap_NonEnglish = new SensitiveWordNode();
        InitSensitiveWord(englishWords, mSensitiveWordMap_English);
        InitSensitiveWord(nonEnglishWords, mSensitiveWordMap_NonEnglish);
        InitNonSenseCharacters(nonSenseCharacters);
    }

    /// <summary>The words found in <paramref name="txt"/>, each once, in the order they were found.</summary>
    public IReadOnlyList<string> GetSensitiveWord(string? txt, DIRTY_WORD_MATCH_TYPE matchType = DIRTY_WORD_MATCH_TYPE.MinMatch)
    {
        var found = new List<string>();
        CheckSensitiveWord(txt, found);
        return found;
    }

    public bool IsContaintSensitiveWord(string? txt) => GetSensitiveWord(txt).Count > 0;

    /// <summary><paramref name="txt"/> with every exact occurrence of a found word masked.</summary>
    public string ReplaceSensitiveWord(string? txt, DIRTY_WORD_MATCH_TYPE matchType, char replaceChar)
    {
        var result = txt ?? string.Empty;
        foreach (var word in GetSensitiveWord(result, matchType))
        {
            var key = word.Replace(" ", "", StringComparison.Ordinal);
            if (key.Length > 0)
                result = result.Replace(key, GenerateReplaceChars(replaceChar, key.Length), StringComparison.Ordinal);
        }
        return result;
    }

    public static string GenerateReplaceChars(char replaceChar, int length) => new(replaceChar, Math.Max(1, length));

    /// <summary>Times a check of the sample text and logs it with the masked sample; changes nothing.</summary>
    public void Test()
    {
        var sample = Resources.Load<TextAsset>(TEST_TEXT_PATH)?.Text ?? string.Empty;
        var watch = Stopwatch.StartNew();
        var found = GetSensitiveWord(sample);
        watch.Stop();
        LuLogger.Log("DirtyWordsFilter: " + found.Count + " words in " + sample.Length + " characters ("
            + (mNonSenseCharacters?.Length ?? 0) + " non-sense characters), "
            + watch.Elapsed.TotalMilliseconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " ms: "
            + string.Join(", ", found));
        LuLogger.Log("DirtyWordsFilter: " + ReplaceSensitiveWord(sample, DIRTY_WORD_MATCH_TYPE.MinMatch, '*'));
    }

    public void InitSensitiveWord(string? data, SensitiveWordNode sensitiveWordMap)
    {
        if (string.IsNullOrEmpty(data))
            return;
        AddSensitiveWordToHashMap(data.Split('\n'), sensitiveWordMap);
    }

    public void InitNonSenseCharacters(string? data)
    {
        mNonSenseCharacters = data;
        mNonSense = null;
        if (string.IsNullOrEmpty(data))
            return;
        mNonSense = new bool[char.MaxValue + 1];
        foreach (var ch in data)
            mNonSense[ch] = true;
    }

    public static void AddSensitiveWordToHashMap(IEnumerable<string> keyWordSet, SensitiveWordNode sensitiveWordMap)
    {
        foreach (var line in keyWordSet)
        {
            // A list saved with carriage-return line ends would otherwise hold words that match nothing.
            var word = line.EndsWith('\r') ? line[..^1] : line;
            if (word.Length == 0)
                continue;
            var node = sensitiveWordMap;
            foreach (var ch in word)
                node = node.GetOrAddChild(ch);
            node.mIsEnd = true;
        }
    }

    /// <summary>Cuts <paramref name="txt"/> into runs of Latin letters that are not non-sense characters.</summary>
    public void FilterEnglishWords(ReadOnlySpan<char> txt, List<Range> tokens)
    {
        var start = -1;
        for (var i = 0; i < txt.Length; i++)
        {
            var ch = txt[i];
            if (IsEnglish(ch) && !IsNonSenseCharacter(ch))
            {
                if (start < 0)
                    start = i;
            }
            else if (start >= 0)
            {
                tokens.Add(start..i);
                start = -1;
            }
        }
        if (start >= 0)
            tokens.Add(start..txt.Length);
    }

    /// <summary>
    /// <paramref name="content"/> without its non-sense characters and, when asked, without Latin
    /// letters; one pass gives the same text as removing each such character in turn.
    /// </summary>
    public string ClearNonSenseCharacters(ReadOnlySpan<char> content, bool includeAlphabet)
    {
        char[]? rented = null;
        var buffer = content.Length <= STACK_TEXT_LIMIT
            ? stackalloc char[content.Length]
            : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(content.Length));
        var length = 0;
        foreach (var ch in content)
        {
            if (!IsNonSenseCharacter(ch) && !(includeAlphabet && IsEnglish(ch)))
                buffer[length++] = ch;
        }
        var result = length == content.Length ? content.ToString() : new string(buffer[..length]);
        if (rented is not null)
            System.Buffers.ArrayPool<char>.Shared.Return(rented);
        return result;
    }

    public bool IsNonSenseCharacter(char ch) => mNonSense is { } set && set[ch];

    /// <summary>Codes 65 to 122: "A" to "z", with the six characters between "Z" and "a".</summary>
    public static bool IsEnglish(char ch) => ch is >= FIRST_LATIN_LETTER and <= LAST_LATIN_LETTER;

    public void CheckSensitiveWord(string? txt, List<string> sensitiveWordList)
    {
        if (string.IsNullOrEmpty(txt))
            return;
        var text = txt.AsSpan();
        var tokens = new List<Range>();
        FilterEnglishWords(text, tokens);
        foreach (var token in tokens)
            _CheckSensitiveWord(text[token], 0, DIRTY_WORD_MATCH_TYPE.FullMatch, sensitiveWordList, mSensitiveWordMap_English);

        if (mSensitiveWordMap_NonEnglish.ChildCount == 0)
            return;
        var cleaned = ClearNonSenseCharacters(text, true).AsSpan();
        for (var begin = 0; begin < cleaned.Length; begin++)
            _CheckSensitiveWord(cleaned, begin, DIRTY_WORD_MATCH_TYPE.MinMatch, sensitiveWordList, mSensitiveWordMap_NonEnglish);
    }

    /// <summary>Walks the trie from <paramref name="beginIndex"/>, adding the words that end along the path as the match type says.</summary>
    public static void _CheckSensitiveWord(ReadOnlySpan<char> txt, int beginIndex, DIRTY_WORD_MATCH_TYPE matchType,
        List<string> sensitiveWordList, SensitiveWordNode sensitiveWordMap)
    {
        if (beginIndex >= txt.Length)
            return;
        var length = 0;
        var node = sensitiveWordMap;
        int index;
        do
        {
            index = beginIndex + length;
            var child = node.GetChild(txt[index]);
            if (child is null)
                return;
            node = child;
            length++;
            if (node.mIsEnd && (matchType != DIRTY_WORD_MATCH_TYPE.FullMatch || index + 1 == txt.Length))
            {
                AddOnce(sensitiveWordList, txt.Slice(beginIndex, length));
                if (matchType == DIRTY_WORD_MATCH_TYPE.MinMatch)
                    return;
            }
        }
        while (index + 1 < txt.Length);
    }

    private static void AddOnce(List<string> words, ReadOnlySpan<char> word)
    {
        foreach (var known in words)
        {
            if (word.SequenceEqual(known))
                return;
        }
        words.Add(word.ToString());
    }
}
