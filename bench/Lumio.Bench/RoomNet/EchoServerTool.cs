using System.Net;
using LiteNetLib;

namespace Lumio.Bench.RoomNet;

/// <summary>
/// The baseline: bare LiteNetLib with the relay's fan-out and nothing else. Peers are grouped by arrival in sixes and
/// every packet goes to the other members of its group with the delivery method it came with.
/// </summary>
public sealed class EchoServerTool : IBenchTool
{
    public string Name => "roomecho";

    public string Summary => "(child of roomload) bare LiteNetLib relay in groups of 6";

    public int Run(string[] args)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { ChannelsCount = 3, UnsyncedEvents = true, AutoRecycle = true, MtuOverride = 1200, UpdateTime = 5 };
        var groups = new List<List<NetPeer>>();
        listener.ConnectionRequestEvent += r => r.AcceptIfKey("echo");
        listener.PeerConnectedEvent += peer =>
        {
            lock (groups)
            {
                if (groups.Count == 0 || groups[^1].Count == 6)
                    groups.Add([]);
                groups[^1].Add(peer);
                peer.Tag = groups[^1];
            }
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (peer.Tag is not List<NetPeer> group)
                return;
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            foreach (var other in group)
            {
                if (other != peer)
                    other.Send(data, channel, method);
            }
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        ChildServer.Serve(manager.LocalPort);
        manager.Stop();
        return 0;
    }
}
