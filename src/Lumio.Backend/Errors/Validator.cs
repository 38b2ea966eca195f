using System.Text.RegularExpressions;

namespace Lumio.Backend.Errors;

/// <summary>Collects field errors of one request; the request is refused when any were found.</summary>
public sealed partial class Validator
{
    public const int MaxKeyLength = 64;
    private readonly Dictionary<string, List<string>> _errors = new(StringComparer.Ordinal);

    public bool Ok => _errors.Count == 0;

    public IReadOnlyDictionary<string, string[]> Details => _errors.ToDictionary(e => e.Key, e => e.Value.ToArray());

    public Validator Add(string field, string message)
    {
        if (!_errors.TryGetValue(field, out var list))
            _errors[field] = list = [];
        list.Add(message);
        return this;
    }

    public Validator Check(bool condition, string field, string message) => condition ? this : Add(field, message);

    /// <summary>Identifier-like text: 1 to <paramref name="max"/> of A-Z a-z 0-9 _ . -</summary>
    public Validator Key(string? value, string field, int max = MaxKeyLength)
    {
        if (string.IsNullOrEmpty(value))
            return Add(field, "is required");
        if (value.Length > max)
            return Add(field, $"must be at most {max} characters");
        return Check(KeyPattern().IsMatch(value), field, "may hold only letters A-Z, digits and _ . -");
    }

    /// <summary>Free text of at most <paramref name="max"/> characters without control characters.</summary>
    public Validator Text(string? value, string field, int max, bool required = true)
    {
        if (string.IsNullOrEmpty(value))
            return required ? Add(field, "is required") : this;
        if (value.Length > max)
            return Add(field, $"must be at most {max} characters");
        return Check(!value.Any(char.IsControl), field, "must not contain control characters");
    }

    /// <summary>A stored value: any text, even empty, of at most <paramref name="max"/> characters, but not null.</summary>
    public Validator Value(string? value, string field, int max)
    {
        if (value is null)
            return Add(field, "must not be null");
        return Check(value.Length <= max, field, $"must be at most {max} characters");
    }

    /// <summary>Marks and embeddings that reorder how text shows, so two different texts can look the same.</summary>
    public static bool HasBidiControl(string? value) =>
        value is not null && value.Any(ch => ch is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'));

    public static bool IsUserId(string? value) => value is { Length: 16 } && UserIdPattern().IsMatch(value);

    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[0-9A-F]{16}$")]
    private static partial Regex UserIdPattern();
}
