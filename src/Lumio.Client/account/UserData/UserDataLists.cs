/*
 * Adds and removes entries in a string such as "0001;0002;", treating null as empty and returning
 * the text unchanged when there is nothing to do.
 */
namespace UserData;

/// <summary>Edits of the list values: identifiers each followed by ";".</summary>
public static class UserDataLists
{
    public const string SEPARATOR = ";";

    public static string Combine(string? old, string target)
    {
        old ??= string.Empty;
        return old.Contains(target + SEPARATOR, StringComparison.Ordinal) ? old : old + target + SEPARATOR;
    }

    /// <summary>
    /// Removing "0001" from "0001;0002;" leaves "0002;".
    /// </summary>
    public static string Remove(string? old, string target)
    {
        old ??= string.Empty;
        var entry = target + SEPARATOR;
        return old.Contains(entry, StringComparison.Ordinal) ? old.Replace(entry, string.Empty, StringComparison.Ordinal) : old;
    }
}
