using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer.Cluster;

/// <summary>What a master allows a client to do on a game node: one join of one room, soon, once.</summary>
public sealed record RedirectClaims(string UserId, string Room, RedirectAction Action, JoinKind Answer, string NodeId, long ExpiresAtMs, string Nonce);

public enum RedirectAction : byte
{
    Create = 1,
    Join = 2,
    Rejoin = 3,
}

/// <summary>
/// The signed note a master hands a client it sends to a game node: base64url(JSON) "." base64url(HMAC-SHA256), keyed
/// with the shared room-token key but under its own label, so a room token never passes for a redirect or back.
/// </summary>
public static class RedirectTicket
{
    private static readonly byte[] Label = "lumio-redirect:"u8.ToArray();

    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(15);

    /// <summary>A creator's redirect is short-lived: the name it holds is free again soon when the creator never arrives.</summary>
    public static readonly TimeSpan CreateLifetime = TimeSpan.FromSeconds(5);

    public static string Sign(RedirectClaims claims, byte[] key)
    {
        var body = Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(claims));
        return body + "." + Convert.ToBase64String(Mac(body, key));
    }

    /// <summary>The claims of a ticket signed with the key, for this node and user, not expired; null otherwise.</summary>
    public static RedirectClaims? Verify(string ticket, byte[] key, string nodeId, string userId, DateTimeOffset now)
    {
        var dot = ticket.IndexOf('.', StringComparison.Ordinal);
        if (ticket.Length > 2048 || dot <= 0)
            return null;
        var body = ticket[..dot];
        try
        {
            if (!CryptographicOperations.FixedTimeEquals(Mac(body, key), Convert.FromBase64String(ticket[(dot + 1)..])))
                return null;
            var claims = JsonSerializer.Deserialize<RedirectClaims>(Convert.FromBase64String(body));
            return claims is not null && claims.NodeId == nodeId && claims.UserId == userId && claims.ExpiresAtMs > now.ToUnixTimeMilliseconds()
                ? claims : null;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    private static byte[] Mac(string body, byte[] key) => HMACSHA256.HashData(key, (byte[])[.. Label, .. Encoding.ASCII.GetBytes(body)]);
}
