using System.Globalization;

namespace TitleData;

/// <summary>
/// Whether a client version may connect given the title data's "MinVersion". Versions compare part
/// by part as numbers, so 1.10.0 is newer than 1.9.0; a missing part counts as 0 ("1.2" equals
/// "1.2.0"), and a part that is not a number compares as text after the numbers before it.
/// </summary>
public static class VersionGate
{
    public const string MIN_VERSION_KEY = "MinVersion";

    /// <summary>True when <paramref name="clientVersion"/> is older than <paramref name="minVersion"/>; an empty minimum never is.</summary>
    public static bool NeedsUpdate(string clientVersion, string? minVersion) =>
        !string.IsNullOrWhiteSpace(minVersion) && Compare(clientVersion, minVersion) < 0;

    public static int Compare(string a, string b)
    {
        var left = Parts(a);
        var right = Parts(b);
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var x = i < left.Length ? left[i] : "0";
            var y = i < right.Length ? right[i] : "0";
            var order = ComparePart(x, y);
            if (order != 0)
                return order;
        }
        return 0;
    }

    // A build suffix ("1.2.0+abc", "1.2.0-beta") does not change the version's place.
    private static string[] Parts(string version)
    {
        var core = version.Trim();
        var cut = core.IndexOfAny(['+', '-', ' ']);
        if (cut >= 0)
            core = core[..cut];
        return core.Split('.');
    }

    private static int ComparePart(string x, string y)
    {
        var xNumber = long.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out var xValue);
        var yNumber = long.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var yValue);
        if (xNumber && yNumber)
            return xValue.CompareTo(yValue);
        if (xNumber != yNumber)
            return xNumber ? 1 : -1;
        return string.CompareOrdinal(x, y);
    }
}
