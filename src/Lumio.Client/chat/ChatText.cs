using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Chat;

/// <summary>
/// What of a chat text is drawn: the emoji pictures and nothing else of the rich-text markup, so nobody can
/// make their words huge or recolour the bubble, and a text from a peer cut to the length our field allows.
/// </summary>
public static partial class ChatText
{
    /// <summary>Most characters drawn of one message, as many as the chat field takes.</summary>
    public const int MAX_LENGTH = UI.Templates.ChatInputTemplate.CHAT_LIMIT;

    // After '<' a hair space: the text components read a tag that opens with a blank as plain text.
    private const string NEUTRAL_OPEN = "<\u200A";

    [GeneratedRegex(@"\G<sprite=(1[0-5]|[0-9])>")]
    private static partial Regex Emoji();

    public static string ForDisplay(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var elements = new StringInfo(text);
        if (elements.LengthInTextElements > MAX_LENGTH)
            text = Cut(elements.SubstringByTextElements(0, MAX_LENGTH));
        var result = new StringBuilder(text.Length + 8);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c != '<')
            {
                result.Append(c);
                i++;
                continue;
            }
            var emoji = Emoji().Match(text, i);
            if (emoji.Success)
            {
                result.Append(emoji.Value);
                i += emoji.Length;
                continue;
            }
            result.Append(NEUTRAL_OPEN);
            i++;
        }
        return result.ToString();
    }

    /// <summary>The characters that fit (counted as the field counts them), without an emoji's markup cut in half.</summary>
    private static string Cut(string text)
    {
        var open = text.LastIndexOf('<');
        return open >= 0 && text.IndexOf('>', open) < 0 ? text[..open] : text;
    }
}
