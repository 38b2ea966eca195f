using Lumio.RoomServer;

namespace Lumio.Bench.RoomNet;

/// <summary>The room server as a child process of roomload.</summary>
public sealed class RoomServerTool : IBenchTool
{
    public string Name => "roomserve";

    public string Summary => "(child of roomload and roomsoak) room server on a free port; KEY in base64 as argument";

    public int Run(string[] args)
    {
        var settings = new RoomServerSettings
        {
            UdpPort = 0,
            TcpPort = 0,
            TokenKey = Convert.FromBase64String(args[0]),
            MaxConcurrentUsers = 100_000,
            // Every load client comes from the one loopback address; an attacker from another is bounded as usual.
            MaxPendingPerAddress = 100_000,
            Log = new QuietLog(),
        };
        using var host = RoomServerHost.Start(settings);
        ChildServer.Serve(host.UdpPort);
        return 0;
    }

    private sealed class QuietLog : IRoomLog
    {
        public void Info(string message) { }

        public void Warn(string message) => Console.Error.WriteLine(message);
    }
}
