/*
 * Gives tests a real room server on the local machine with two signed-in clients, already together
 * in a room when the constructor returns. The clients do nothing by themselves: messages move only
 * when Service is called, which Until does for both in a loop until a condition holds. Tests
 * therefore act on one client and then wait with Until for the effect on the other. Each member
 * also records the networked objects it is told about.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Lumio.RoomNet.Auth;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomServer;

namespace Lumio.Client.Tests.RoomNet;

/// <summary>
/// A room server on ports the system picks and two clients in one room: alice made it, bob joined. Disposing it
/// fails the test on any warning the server logged.
/// </summary>
internal sealed class RoomPair : IDisposable
{
    private readonly RoomServerHost _host;
    private readonly ServerLog _log = new();

    public RoomPair()
    {
        // The server and the members' tokens must use the same key, as the server checks the
        // signatures made with it.
        var key = RandomNumberGenerator.GetBytes(32);
        _host = RoomServerHost.Start(new RoomServerSettings { UdpPort = 0, TcpPort = 0, TokenKey = key, Log = _log });
        // The server has to be running by now, because a member reads the port it was given. Both
        // members must also exist before the first Until, which services the two of them.
        Alice = new Member(_host, key, "alice");
        Bob = new Member(_host, key, "bob");
        Until(() => Alice.Client.State == ClientState.ConnectedToMaster && Bob.Client.State == ClientState.ConnectedToMaster, "connected");
        Assert.True(Alice.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        Until(() => Alice.Client.InRoom, "room created");
        Assert.True(Bob.Client.JoinRoom(Alice.Client.CurrentRoom!.Name));
        // Waits for both sides, since Alice hears of the join separately from Bob and a test could
        // otherwise start while she still counts one player.
        Until(() => Bob.Client.InRoom && Alice.Client.CurrentRoom!.PlayerCount == 2, "bob joined");
    }

    public Member Alice { get; }

    public Member Bob { get; }

    /// <summary>Services both clients, like frames, until <paramref name="condition"/> holds; 8 s fail the test.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Servicing comes before the check and the check before the time limit, so a condition
            // met in the last round still counts.
            Alice.Client.Service();
            Bob.Client.Service();
            if (condition())
                return;
            Assert.True(watch.ElapsedMilliseconds < 8000, $"timed out waiting for {what}");
            // A short pause leaves the server time to answer instead of spinning.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Clients leave before the server stops, and the warnings are read last so that those logged
    /// during shutdown count too.
    /// </summary>
    public void Dispose()
    {
        Alice.Client.Dispose();
        Bob.Client.Dispose();
        _host.Dispose();
        Assert.True(_log.Warnings.IsEmpty, "room server warned: " + string.Join(" | ", _log.Warnings));
    }

    internal sealed class Member : INetworkObjectCallbacks
    {
        public Member(RoomServerHost host, byte[] key, string userId)
        {
            Client = new RoomClient(AppRole.Realtime, new AppSettings { Server = "127.0.0.1", Port = host.UdpPort })
            {
                AuthValues = new AuthenticationValues(userId,
                    RoomToken.Sign(new RoomToken.Claims(userId, "", DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeSeconds()), key)),
            };
            // Registered before connecting, so no callback can be missed.
            Client.AddCallbackTarget(this);
            Assert.True(Client.ConnectUsingSettings());
        }

        public RoomClient Client { get; }

        public List<NetworkObject> Instantiated { get; } = [];

        public List<NetworkObject> Destroyed { get; } = [];

        public void OnInstantiate(NetworkObject networkObject) => Instantiated.Add(networkObject);

        public void OnNetworkObjectDestroyed(NetworkObject networkObject) => Destroyed.Add(networkObject);
    }

    private sealed class ServerLog : IRoomLog
    {
        /// <summary>
        /// A concurrent queue, because the server may log from threads other than the test's.
        /// </summary>
        public ConcurrentQueue<string> Warnings { get; } = new();

        public void Info(string message) { }

        public void Warn(string message) => Warnings.Enqueue(message);
    }
}
