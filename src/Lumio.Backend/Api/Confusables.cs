namespace Lumio.Backend.Api;

/// <summary>
/// Capital Cyrillic and Greek letters that look like a Latin capital, folded to it, so a name spelt
/// with them cannot pass for a name already taken. Latin text folds to itself.
/// </summary>
public static class Confusables
{
    private static readonly Dictionary<char, char> LookAlikes = new()
    {
        // Cyrillic
        ['А'] = 'A', ['В'] = 'B', ['Е'] = 'E', ['Ѕ'] = 'S', ['І'] = 'I', ['Ј'] = 'J', ['К'] = 'K', ['М'] = 'M', ['Н'] = 'H',
        ['О'] = 'O', ['Р'] = 'P', ['С'] = 'C', ['Т'] = 'T', ['У'] = 'Y', ['Х'] = 'X', ['Ү'] = 'Y', ['Ӏ'] = 'I', ['Ԁ'] = 'D',
        ['Ԛ'] = 'Q', ['Ԝ'] = 'W', ['Ѵ'] = 'V', ['Ї'] = 'Ï', ['Ё'] = 'Ë',
        // Greek
        ['Α'] = 'A', ['Β'] = 'B', ['Ε'] = 'E', ['Ζ'] = 'Z', ['Η'] = 'H', ['Ι'] = 'I', ['Κ'] = 'K', ['Μ'] = 'M', ['Ν'] = 'N',
        ['Ο'] = 'O', ['Ρ'] = 'P', ['Τ'] = 'T', ['Υ'] = 'Y', ['Χ'] = 'X', ['Ϊ'] = 'Ï', ['Ϋ'] = 'Ÿ',
    };

    /// <summary>Folds an upper-cased text.</summary>
    public static string Fold(string upper) =>
        upper.Any(LookAlikes.ContainsKey) ? string.Create(upper.Length, upper, (span, text) =>
        {
            for (var i = 0; i < text.Length; i++)
                span[i] = LookAlikes.GetValueOrDefault(text[i], text[i]);
        }) : upper;
}
