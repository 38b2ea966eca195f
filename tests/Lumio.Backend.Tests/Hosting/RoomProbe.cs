using System.Diagnostics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.Backend.Tests.Hosting;

/// <summary>A room client that connects with a token and tries to join the lobby, as the app does after sign-in.</summary>
public sealed class RoomProbe : IConnectionCallbacks, IDisposable
{
    private RoomProbe(TransportProtocol protocol, int port, string userId, string token)
    {
        Client = new RoomClient(AppRole.Realtime, new AppSettings { Protocol = protocol, Port = port, DisconnectTimeoutMs = 5000 })
        {
            AuthValues = new AuthenticationValues(userId, token),
        };
        Client.AddCallbackTarget(this);
    }

    public RoomClient Client { get; }

    public DisconnectCause? Disconnected { get; private set; }

    /// <summary>Connects and asks for the lobby; returns once in it or disconnected.</summary>
    public static RoomProbe JoinLobby(TransportProtocol protocol, int port, string userId, string token)
    {
        var probe = new RoomProbe(protocol, port, userId, token);
        Assert.True(probe.Client.ConnectUsingSettings());
        probe.Until(() => probe.Client.State == ClientState.ConnectedToMaster || probe.Disconnected is not null, "connected or refused");
        if (probe.Disconnected is null)
        {
            Assert.True(probe.Client.JoinLobby());
            probe.Until(() => probe.Client.InLobby || probe.Disconnected is not null, "in the lobby or refused");
        }
        return probe;
    }

    /// <summary>Runs the client's per-frame service until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 8000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Client.Service();
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(2);
        }
    }

    public void OnDisconnected(DisconnectCause cause) => Disconnected = cause;

    public void Dispose() => Client.Disconnect();
}
