using System.Security.Cryptography;
using System.Text;
using Lumio.Backend.Contracts;
using Lumio.Backend.Hosting;
using Lumio.Backend.Storage;
using Microsoft.Extensions.Caching.Memory;

namespace Lumio.Backend.Security;

/// <summary>
/// Session tickets: 32 random bytes handed to the client once; only their SHA-256 is stored, so a
/// copy of the database does not let anyone act as a user.
/// </summary>
public sealed class SessionTickets(IBackendStore store, BackendOptions options, IMemoryCache cache, TimeProvider clock)
{
    public const string Header = BackendWire.TicketHeader;
    private const int MaxTicketLength = 128;
    private static readonly TimeSpan CacheTime = TimeSpan.FromMinutes(5);

    public async Task<(string Ticket, DateTimeOffset ExpiresAt)> IssueAsync(string userId, string titleId, CancellationToken ct)
    {
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = clock.GetUtcNow().AddHours(options.SessionHours);
        await store.CreateSessionAsync(Hash(ticket), userId, titleId, expires, ct);
        return (ticket, expires);
    }

    /// <summary>The session of a ticket, or null when the ticket is missing, unknown or expired.</summary>
    public async Task<StoredSession?> ValidateAsync(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > MaxTicketLength)
            return null;
        var hash = Hash(ticket);
        if (!cache.TryGetValue(hash, out StoredSession? session))
        {
            session = await store.FindSessionAsync(hash, ct);
            if (session is null)
                return null;
            var until = session.ExpiresAt < clock.GetUtcNow() + CacheTime ? session.ExpiresAt : clock.GetUtcNow() + CacheTime;
            cache.Set(hash, session, new MemoryCacheEntryOptions { AbsoluteExpiration = until, Size = 1 });
        }
        return session!.ExpiresAt > clock.GetUtcNow() ? session : null;
    }

    public static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
