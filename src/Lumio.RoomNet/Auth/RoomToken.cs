using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Lumio.RoomNet.Auth;

/// <summary>
/// The short-lived token the back-end signs for a user and the room server verifies:
/// base64url(JSON payload) "." base64url(HMAC-SHA256 of the first part). Both sides share the key setting.
/// </summary>
public static class RoomToken
{
    /// <summary>What a token says: who, for which title, until when (Unix seconds).</summary>
    public sealed record Claims(string UserId, string TitleId, long ExpiresAtUnix);

    public static string Sign(Claims claims, ReadOnlySpan<byte> key)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(claims.UserId, claims.TitleId, claims.ExpiresAtUnix));
        var body = Base64Url(payload);
        var mac = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        return body + "." + Base64Url(mac);
    }

    /// <summary>Returns the claims of a token whose signature matches and which has not expired; null otherwise.</summary>
    public static Claims? Verify(string? token, ReadOnlySpan<byte> key, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096)
            return null;
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == token.Length - 1)
            return null;
        var body = token[..dot];
        byte[] givenMac, payload;
        try
        {
            givenMac = FromBase64Url(token[(dot + 1)..]);
            payload = FromBase64Url(body);
        }
        catch (FormatException)
        {
            return null;
        }
        var expectedMac = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(expectedMac, givenMac))
            return null;
        Payload? p;
        try
        {
            p = JsonSerializer.Deserialize<Payload>(payload);
        }
        catch (JsonException)
        {
            return null;
        }
        if (p is null || string.IsNullOrEmpty(p.sub) || p.exp <= now.ToUnixTimeSeconds())
            return null;
        return new Claims(p.sub, p.title ?? "", p.exp);
    }

    private sealed record Payload(string sub, string? title, long exp);

    private static string Base64Url(byte[] data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException("bad base64url length") };
        return Convert.FromBase64String(s);
    }
}
