/*
 * Turns script source into the steps that StepScriptDriver ticks in order, with a reason for each
 * refused line. Parse strips a line's comment and hands the rest to ParseStep, which picks the
 * step by its first word and passes the arguments to small readers for texts, times, pixels and
 * enum names. Those readers throw FormatException, which Parse turns into a ScriptLineError. No
 * state is kept between calls, and one error is enough for the driver to refuse the whole script.
 */
using System.Globalization;
using Lumio.Client;
using Lumio.Engine.UserInput;
using Platform.StepScript.Conditions;
using Platform.StepScript.Steps;
using UI;

namespace Platform.StepScript;

/// <summary>A script line the parser refused, with the reason.</summary>
public sealed record ScriptLineError(int Line, string Text, string Reason)
{
    /// <summary>
    /// The driver adds its own prefix, so a refused line prints in the same shape as a step that
    /// failed while running.
    /// </summary>
    public override string ToString() => $"{Line} {Text} failed: {Reason}";
}

/// <summary>
/// Reads a step script: one step a line, blank lines skipped, "#" at the start of a line or after a blank
/// starts a comment. A text argument may be written in double quotes (to keep blanks, a "#", or a
/// trailing number that is not a time).
/// </summary>
public static class StepScriptParser
{
    /// <summary>
    /// Applies to wait state, dialog and text when no number ends the line; a plain wait has no
    /// default.
    /// </summary>
    public const float DEFAULT_WAIT_SECONDS = 20f;
    public const float DEFAULT_DRAG_SECONDS = 0.3f;

    /// <summary>Every step of <paramref name="source"/>; errors holds every line that is not a step.</summary>
    public static IReadOnlyList<ScriptStep> Parse(string source, out IReadOnlyList<ScriptLineError> errors)
    {
        ArgumentNullException.ThrowIfNull(source);
        var steps = new List<ScriptStep>();
        var found = new List<ScriptLineError>();
        // A CRLF counts as one break, so the numbers in steps and errors match the source.
        var lines = source.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var text = StripComment(lines[i]).Trim();
            if (text.Length == 0)
                continue;
            // Only FormatException is caught, and the loop goes on after it, so one pass finds
            // every bad line.
            try
            {
                steps.Add(ParseStep(i + 1, text));
            }
            catch (FormatException e)
            {
                found.Add(new ScriptLineError(i + 1, text, e.Message));
            }
        }
        // Without this, a source of blanks and comments alone would count as ready, and the
        // driver's first Tick would index step 0 of an empty list.
        if (steps.Count == 0 && found.Count == 0)
            found.Add(new ScriptLineError(0, "(script)", "it has no steps"));
        errors = found;
        return steps;
    }

    private static ScriptStep ParseStep(int line, string text)
    {
        var (verb, rest) = Head(text);
        switch (verb)
        {
            case "tap":
                return new TapStep(line, text, Required(Unquote(rest), "tap needs a TARGET"), 0f);
            case "hold":
            {
                // "hold Slot 2" gives Slot and 2 seconds, while "hold 2" keeps 2 as the text, has
                // no time and is refused.
                var (target, seconds) = TextAndSeconds(rest);
                if (seconds is not { } held)
                    throw new FormatException("hold needs a TARGET and SECONDS");
                return new TapStep(line, text, Required(target, "hold needs a TARGET"), held);
            }
            case "type":
                return new TypeStep(line, text, Required(Unquote(rest), "type needs a TEXT"));
            case "key":
            {
                var parts = Words(rest);
                if (parts.Length is < 1 or > 2)
                    throw new FormatException("key wants KEY [SECONDS]");
                return new KeyStep(line, text, KeyNamed(parts[0]), parts.Length == 2 ? Seconds(parts[1]) : 0f);
            }
            case "drag":
            {
                var parts = Words(rest);
                // a trailing "right" drags with the right button (turning the view in a room)
                var button = parts.Length > 0 && parts[^1] == "right" ? 1 : 0;
                // The word comes off before the count: "drag 10 20 30 40 0.5 right" leaves five
                // parts, the fifth being the time.
                if (button == 1)
                    parts = parts[..^1];
                if (parts.Length is < 4 or > 5)
                    throw new FormatException("drag wants X1 Y1 X2 Y2 [SECONDS] [right]");
                return new DragStep(line, text, new(Pixel(parts[0]), Pixel(parts[1])), new(Pixel(parts[2]), Pixel(parts[3])),
                    parts.Length == 5 ? Seconds(parts[4]) : DEFAULT_DRAG_SECONDS, button);
            }
            case "wait":
                return ParseWait(line, text, rest);
            case "expect":
            {
                // No time is split off here: "expect text Level 5" looks for "Level 5", whereas
                // "wait text Level 5" looks for "Level" and takes 5 as its seconds.
                var (kind, what) = Head(rest);
                return new ConditionStep(line, text, Condition(kind, what, "expect"), null);
            }
            case "shot":
                return new ShotStep(line, text, Required(Unquote(rest), "shot needs a FILE"));
            case "equip":
                return new EquipStep(line, text, Required(Unquote(rest), "equip needs an ITEM"));
            case "quit":
                if (rest.Length > 0)
                    throw new FormatException("quit takes nothing after it");
                return new QuitStep(line, text);
            default:
                throw new FormatException($"unknown step '{verb}' (steps: tap, hold, type, key, drag, equip, wait, expect, shot, quit)");
        }
    }

    private static ScriptStep ParseWait(int line, string text, string rest)
    {
        var (kind, what) = Head(rest);
        if (kind is "state" or "dialog" or "text")
        {
            var (argument, seconds) = TextAndSeconds(what);
            return new ConditionStep(line, text, Condition(kind, argument, "wait"), seconds ?? DEFAULT_WAIT_SECONDS);
        }
        if (kind.Length == 0)
            throw new FormatException("wait wants SECONDS, or state, dialog or text");
        if (what.Length > 0)
            throw new FormatException($"wait wants SECONDS, or state, dialog or text, not '{kind}'");
        return new PauseStep(line, text, Seconds(kind));
    }

    private static IScriptCondition Condition(string kind, string argument, string verb)
    {
        // A wait argument has already lost its quotes in TextAndSeconds and passes unchanged; an
        // expect argument still carries them.
        var value = Unquote(argument);
        return kind switch
        {
            "state" => new StateCondition(EnumNamed<GameState>(Required(value, "a state NAME is missing"), "state")),
            "dialog" => new DialogCondition(DialogNamed(Required(value, "a dialog NAME is missing"))),
            "text" => new TextCondition(Required(value, "a TEXT is missing"), shown: true),
            "no-text" when verb == "expect" => new TextCondition(Required(value, "a TEXT is missing"), shown: false),
            _ => throw new FormatException(verb == "expect"
                ? $"expect wants text, no-text, dialog or state, not '{kind}'"
                : $"wait wants SECONDS, or state, dialog or text, not '{kind}'"),
        };
    }

    /// <summary>A text, then an optional time: a quoted text keeps what follows its quote for the time.</summary>
    private static (string Text, float? Seconds) TextAndSeconds(string rest)
    {
        if (rest.StartsWith('"'))
        {
            // The first quote after the opening one ends the text, so "Level 5" 10 gives the text
            // Level 5 and 10 seconds.
            var close = rest.IndexOf('"', 1);
            if (close < 0)
                throw new FormatException("a quoted text has no closing quote");
            var after = rest[(close + 1)..].Trim();
            return (rest[1..close], after.Length == 0 ? null : Seconds(after));
        }
        var blank = rest.LastIndexOfAny([' ', '\t']);
        // A last word that parses as a number is taken as the time even if Seconds then refuses
        // it: "hold Slot -1" is an error, not the text "Slot -1".
        if (blank > 0 && IsNumber(rest[(blank + 1)..]))
            return (rest[..blank].TrimEnd(), Seconds(rest[(blank + 1)..]));
        return (rest, null);
    }

    private static string Unquote(string text)
    {
        if (!text.StartsWith('"'))
            return text;
        // The length test catches a lone quote, which both starts and ends the text; the slice
        // below would throw an exception that Parse does not catch.
        if (text.Length < 2 || !text.EndsWith('"'))
            throw new FormatException("a quoted text has no closing quote");
        return text[1..^1];
    }

    private static string StripComment(string line)
    {
        // Each quote flips this flag, so in tap "A # B" # note only the second # cuts the line. In
        // tap A#1 nothing is cut, as no blank precedes the #.
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
                quoted = !quoted;
            else if (line[i] == '#' && !quoted && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                return line[..i];
        }
        return line;
    }

    private static (string Word, string Remainder) Head(string text)
    {
        var trimmed = text.Trim();
        var blank = trimmed.IndexOfAny([' ', '\t']);
        return blank < 0 ? (trimmed, "") : (trimmed[..blank], trimmed[(blank + 1)..].Trim());
    }

    private static string[] Words(string text) => text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

    private static string Required(string value, string reason) => value.Length > 0 ? value : throw new FormatException(reason);

    private static bool IsNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// The invariant culture reads 0.5 alike on every machine. TryParse also accepts NaN and
    /// Infinity, hence the finite test.
    /// </summary>
    private static float Seconds(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds) && seconds >= 0
            ? seconds
            : throw new FormatException($"'{text}' is not a time in seconds (a number, 0 or more)");

    private static float Pixel(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"'{text}' is not a window position in pixels");

    private static Key KeyNamed(string name)
    {
        // An enum member's name cannot start with a digit, so 0 to 9 are mapped by offset: 7 gives
        // Key.Digit0 + 7. This relies on the ten digit keys having consecutive values.
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
            return Key.Digit0 + (name[0] - '0');
        var key = EnumNamed<Key>(name, "key");
        return key != Key.None ? key : throw new FormatException("'None' is not a key");
    }

    private static DialogType DialogNamed(string name)
    {
        // EnumNamed finds None like any other member, so it is refused here, while the script is
        // read and before a step runs.
        var dialog = EnumNamed<DialogType>(name, "dialog");
        return dialog != DialogType.None ? dialog : throw new FormatException("'None' is not a dialog");
    }

    // Names only: Enum.TryParse would also take numbers, and "1" is no dialog name.
    private static T EnumNamed<T>(string name, string what) where T : struct, Enum
    {
        // The comparison ignores case; Enum.Parse then gets the member's own spelling, because by
        // default it does not.
        foreach (var member in Enum.GetNames<T>())
        {
            if (string.Equals(member, name, StringComparison.OrdinalIgnoreCase))
                return Enum.Parse<T>(member);
        }
        throw new FormatException($"'{name}' is not a {what} name");
    }
}
