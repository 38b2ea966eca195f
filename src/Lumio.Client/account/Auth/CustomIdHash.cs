using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Auth;

/// <summary>
/// The pieces of the custom account identifier. The salt hash is FNV-1a over the UTF-16 code units:
/// the same number in every process and build, unlike the runtime's own string hash, which changes per process.
/// </summary>
public static class CustomIdHash
{
    public static int StableHash32(string text)
    {
        var hash = 2166136261u;
        foreach (var ch in text)
        {
            hash ^= ch;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    public static string Salt(string saltText) => StableHash32(saltText).ToString(CultureInfo.InvariantCulture);

    /// <summary>MD5 of the ASCII text (other characters become "?") read as a GUID, in 8-4-4-4-12 lower-case form.</summary>
    public static string StringToGUID(string text)
    {
        var digest = MD5.HashData(Encoding.ASCII.GetBytes(text));
        return new Guid(digest).ToString("D");
    }
}
