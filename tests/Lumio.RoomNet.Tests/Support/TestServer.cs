using System.Collections.Concurrent;
using System.Security.Cryptography;
using Lumio.RoomNet.Auth;
using Lumio.RoomServer;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>
/// A room server on loopback ports the system picks, with its log captured. Disposing it fails the test on any
/// warning its <see cref="Log"/> did not expect and on any error LiteNetLib logged meanwhile.
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly int _libraryMark = LibraryLog.Mark();
    private readonly List<string> _libraryExpected = [];

    public TestServer(Action<RoomServerSettings>? configure = null)
    {
        Settings = new RoomServerSettings
        {
            UdpPort = 0,
            TcpPort = 0,
            TokenKey = RandomNumberGenerator.GetBytes(32),
            Log = Log,
            DisconnectTimeoutMs = 3000,
            FriendIdsOf = (userId, _) => Task.FromResult<IReadOnlyList<string>>(Friends.GetValueOrDefault(userId) ?? []),
        };
        configure?.Invoke(Settings);
        Host = RoomServerHost.Start(Settings);
    }

    public RoomServerSettings Settings { get; }

    public RoomServerHost Host { get; }

    public CapturedLog Log { get; } = new();

    /// <summary>The friends lists the server asks: user id to the ids that user counts as friends.</summary>
    public ConcurrentDictionary<string, string[]> Friends { get; } = new(StringComparer.Ordinal);

    public string Token(string userId, TimeSpan? lifetime = null) =>
        RoomToken.Sign(new RoomToken.Claims(userId, "", DateTimeOffset.UtcNow.Add(lifetime ?? TimeSpan.FromMinutes(5)).ToUnixTimeSeconds()), Settings.TokenKey);

    /// <summary>Allows LiteNetLib lines containing <paramref name="fragment"/>; only for tests that run alone.</summary>
    public void ExpectLibraryLog(string fragment) => _libraryExpected.Add(fragment);

    public void Dispose()
    {
        Host.Dispose();
        Log.Verify();
        var library = LibraryLog.Since(_libraryMark).Where(l => !_libraryExpected.Any(f => l.Contains(f, StringComparison.Ordinal))).ToArray();
        Assert.True(library.Length == 0, "LiteNetLib logged:\n" + string.Join("\n", library));
    }
}
