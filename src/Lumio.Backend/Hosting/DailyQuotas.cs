namespace Lumio.Backend.Hosting;

/// <summary>
/// Allowances per key (a user, an address) per UTC day, kept by this process: how many reports one
/// sender may store in a day. A new day starts every allowance afresh.
/// </summary>
public sealed class DailyQuotas(TimeProvider clock)
{
    private readonly object _gate = new();
    private Dictionary<string, long> _used = new(StringComparer.Ordinal);
    private DateOnly _day = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>The time until the allowances start afresh.</summary>
    public TimeSpan UntilNextDay
    {
        get
        {
            var now = clock.GetUtcNow().UtcDateTime;
            return DateOnly.FromDateTime(now).AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now;
        }
    }

    /// <summary>
    /// Takes <paramref name="amount"/> from every given allowance, or from none when any would go over its
    /// limit (false then), so a refused request uses up nothing.
    /// </summary>
    public bool TryTake(long amount, params ReadOnlySpan<(string Key, long Limit)> allowances)
    {
        lock (_gate)
        {
            var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
            if (today != _day)
            {
                _day = today;
                _used = new Dictionary<string, long>(StringComparer.Ordinal);
            }
            foreach (var (key, limit) in allowances)
            {
                if (_used.GetValueOrDefault(key) + amount > limit)
                    return false;
            }
            foreach (var (key, _) in allowances)
                _used[key] = _used.GetValueOrDefault(key) + amount;
            return true;
        }
    }
}
