/*
 * Times the word filter on one generated chat text against a simple character loop over the same
 * text. Setup builds two random word lists, one Latin and one of other scripts, gives both to the
 * filter and composes the text from common chat words. The random generator has a fixed seed, so
 * runs work on the same input.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Localization;

namespace Lumio.Bench.Localization;

/// <summary>
/// Screening one 200-character chat text against 1,000 listed words per script, against one plain
/// pass over the same text (the floor).
/// </summary>
[MemoryDiagnoser]
public class DirtyWordsBench
{
    public const int WORDS_PER_LIST = 1000;
    public const int TEXT_LENGTH = 200;
    private const string NON_SENSE = " .,!?-_*~'\"()";

    private static readonly string[] sChatWords =
    [
        "hi", "everyone", "welcome", "to", "the", "room", "who", "wants", "draw", "castle", "with", "me", "lol",
        "that", "was", "great", "jump", "see", "you", "later", "nice", "avatar", "привет", "как", "дела", "你好",
        "欢迎", "大家", "こんにちは", "안녕하세요",
    ];

    private readonly DirtyWordsFilter mFilter = new();
    private string mText = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var latin = Words(random, "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ", 4, 9);
        var other = Words(random, "абвгдежзийклмнопрстуфхцчшщыэюя猫狗鱼鸟马牛羊龙虎兔蛇猴鸡猪鼠あいうえおかきくけこ가나다라마바사아자차", 2, 4);
        mFilter.Init(string.Join('\n', latin), string.Join('\n', other), NON_SENSE);

        var text = new StringBuilder();
        while (text.Length < TEXT_LENGTH)
            text.Append(sChatWords[random.Next(sChatWords.Length)]).Append(random.Next(6) == 0 ? ", " : " ");
        // One listed word of each script, so both passes do the work of a find.
        text.Insert(TEXT_LENGTH / 3, latin[17] + " ").Insert(TEXT_LENGTH / 2, other[42]);
        // The loop may overshoot and the insertions lengthen the text, so it is cut to exactly 200
        // characters. The listed words go in at 66 and 100 and are at most 9 and 4 characters
        // long, so the cut cannot touch them.
        mText = text.ToString(0, TEXT_LENGTH);
    }

    [Benchmark(Baseline = true)]
    public int PlainPass()
    {
        var letters = 0;
        foreach (var ch in mText)
        {
            if (DirtyWordsFilter.IsEnglish(ch))
                letters++;
        }
        return letters;
    }

    [Benchmark]
    public int CheckChatText() => mFilter.GetSensitiveWord(mText).Count;

    private static List<string> Words(Random random, string alphabet, int minLength, int maxLength)
    {
        // The set drops duplicates, so the loop runs until there are WORDS_PER_LIST distinct
        // words. The alphabet and lengths must allow that many, or it would not end.
        var words = new HashSet<string>(StringComparer.Ordinal);
        var word = new StringBuilder();
        while (words.Count < WORDS_PER_LIST)
        {
            word.Clear();
            // The upper bound of Next is exclusive, hence the + 1: 4 and 9 give lengths 4 to 9.
            var length = random.Next(minLength, maxLength + 1);
            for (var i = 0; i < length; i++)
                word.Append(alphabet[random.Next(alphabet.Length)]);
            words.Add(word.ToString());
        }
        return [.. words];
    }
}
