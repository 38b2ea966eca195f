namespace Lumio.Client;

/// <summary>Member names of an enumeration by value, computed once (names are written on hot paths).</summary>
public static class EnumNames<T> where T : struct, Enum
{
    private static readonly Dictionary<int, string> sNames = BuildNames();

    /// <summary>The member name of <paramref name="value"/>, or its number when no member has it.</summary>
    public static string Get(int value) =>
        sNames.TryGetValue(value, out var name) ? name : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Get(T value) => Get(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    private static Dictionary<int, string> BuildNames()
    {
        var names = new Dictionary<int, string>();
        foreach (var value in Enum.GetValues<T>())
            names.TryAdd(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture), value.ToString());
        return names;
    }
}
