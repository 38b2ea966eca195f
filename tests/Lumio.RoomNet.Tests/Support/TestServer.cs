using System.Collections.Concurrent;
using System.Security.Cryptography;
using Lumio.RoomNet.Auth;
using Lumio.RoomServer;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>A room server on free loopback ports with its log captured.</summary>
public sealed class TestServer : IDisposable
{
    public TestServer(Action<RoomServerSettings>? configure = null)
    {
        Settings = new RoomServerSettings
        {
            UdpPort = 0,
            TcpPort = 0,
            TokenKey = RandomNumberGenerator.GetBytes(32),
            Log = Log,
            DisconnectTimeoutMs = 3000,
        };
        configure?.Invoke(Settings);
        Host = RoomServerHost.Start(Settings);
    }

    public RoomServerSettings Settings { get; }

    public RoomServerHost Host { get; }

    public CapturedLog Log { get; } = new();

    public string Token(string userId, TimeSpan? lifetime = null) =>
        RoomToken.Sign(new RoomToken.Claims(userId, "", DateTimeOffset.UtcNow.Add(lifetime ?? TimeSpan.FromMinutes(5)).ToUnixTimeSeconds()), Settings.TokenKey);

    public void Dispose() => Host.Dispose();
}

public sealed class CapturedLog : IRoomLog
{
    private readonly ConcurrentQueue<string> _warnings = new();

    public IReadOnlyCollection<string> Warnings => _warnings;

    public void Info(string message) { }

    public void Warn(string message) => _warnings.Enqueue(message);

    public bool Has(string fragment) => _warnings.Any(w => w.Contains(fragment, StringComparison.Ordinal));
}
