using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

/// <summary>Alone, because it lowers the process's open-file limit for a moment.</summary>
[Collection(Exclusive.Name)]
public sealed class DescriptorLimitTests
{
    private const int NoFile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private record struct Limit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "getrlimit")]
    private static extern int GetLimit(int resource, out Limit limit);

    [DllImport("libc", SetLastError = true, EntryPoint = "setrlimit")]
    private static extern int SetLimit(int resource, in Limit limit);

    [Fact]
    public void The_tcp_listener_keeps_accepting_after_running_out_of_file_descriptors()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = new TestServer(s => s.MaxPendingPerAddress = 1000);
        server.Log.ExpectLog("TCP accept failed");
        // Everything the window below runs is warmed up first, and its sockets are made: it may open no new file.
        using (Pump.Connected(server, TransportProtocol.Tcp, "warm-up"))
        {
        }
        var sockets = Enumerable.Range(0, 20).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp)).ToList();
        using (var warm = new Socket(SocketType.Stream, ProtocolType.Tcp))
            warm.Connect(IPAddress.Loopback, server.Host.TcpPort);
        Thread.Sleep(10);
        Assert.Equal(0, GetLimit(NoFile, out var saved));
        var lowered = saved with { Current = 16 };
        try
        {
            // Below what is open: the server's accepts fail for want of a descriptor while the connections wait in the backlog.
            Assert.Equal(0, SetLimit(NoFile, lowered));
            foreach (var socket in sockets)
                socket.Connect(IPAddress.Loopback, server.Host.TcpPort);
            // The whole process lives under the lowered limit (the runtime too), so the window closes as soon
            // as the listener has hit it.
            var until = Environment.TickCount64 + 300;
            while (!server.Log.Has("TCP accept failed") && Environment.TickCount64 < until)
                Thread.Sleep(1);
        }
        finally
        {
            SetLimit(NoFile, saved);
            foreach (var socket in sockets)
                socket.Dispose();
        }
        Assert.True(server.Log.Has("TCP accept failed"), "the listener never ran out");

        using var late = Pump.Connected(server, TransportProtocol.Tcp, "alice");
        Assert.Equal(ClientState.JoinedLobby, late.Client.State);
    }
}
