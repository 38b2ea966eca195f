namespace Lumio.RoomServer.Cluster;

/// <summary>Nonces of redirect tickets already used on this node, kept until they expire, so a ticket works once.</summary>
internal sealed class UsedTickets
{
    private readonly Dictionary<string, long> _used = new(StringComparer.Ordinal);

    /// <summary>False when the nonce was used before.</summary>
    public bool TryUse(RedirectClaims claims, long nowMs)
    {
        lock (_used)
        {
            if (_used.Count > 1024)
            {
                foreach (var (nonce, expires) in _used.ToArray())
                {
                    if (expires <= nowMs)
                        _used.Remove(nonce);
                }
            }
            return _used.TryAdd(claims.Nonce, claims.ExpiresAtMs);
        }
    }
}
