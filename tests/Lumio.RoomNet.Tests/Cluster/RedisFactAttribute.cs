namespace Lumio.RoomNet.Tests.Cluster;

/// <summary>A test that needs redis-server; skipped, saying so, only where it is not installed (CI installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Executable is null)
            Skip = "redis-server is not installed (apt-get install redis-server); the cluster tests need it";
    }
}
