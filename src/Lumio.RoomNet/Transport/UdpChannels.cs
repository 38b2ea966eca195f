using LiteNetLib;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>How our delivery channels sit on LiteNetLib's channels; shared by the UDP client and server.</summary>
internal static class UdpChannels
{
    public const string ConnectionKey = "Lumio/1";
    public const int Count = 3;

    public static DeliveryMethod Method(DeliveryChannel channel) =>
        channel == DeliveryChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public static DeliveryChannel FromNumber(byte number) => number switch
    {
        1 => DeliveryChannel.Unreliable,
        2 => DeliveryChannel.Voice,
        _ => DeliveryChannel.Reliable,
    };

    public static void Configure(NetManager manager, int disconnectTimeoutMs)
    {
        manager.ChannelsCount = Count;
        manager.UnsyncedEvents = true;
        manager.AutoRecycle = true;
        manager.MtuOverride = WireLimits.MaxDatagram;
        // Every send wakes the network thread (below), so the update period only paces pings and resends.
        manager.UpdateTime = 15;
        manager.DisconnectTimeout = disconnectTimeoutMs;
        manager.PingInterval = Math.Clamp(disconnectTimeoutMs / 4, 100, 1000);
    }

    /// <summary>Sends on the channel asked; a latest-only message too long for one datagram goes reliably so it is split, not refused.</summary>
    public static void Send(NetPeer peer, ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        Queue(peer, message, channel);
        Flush(peer);
    }

    /// <summary>Queues on the peer's channel; it leaves with the network thread's next update.</summary>
    public static void Queue(NetPeer peer, ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        var method = Method(channel);
        if (method != DeliveryMethod.ReliableOrdered && message.Length > peer.GetMaxSinglePacketSize(method))
        {
            method = DeliveryMethod.ReliableOrdered;
            channel = DeliveryChannel.Reliable;
        }
        peer.Send(message, (byte)channel, method);
    }

    /// <summary>
    /// Sends now rather than at the next timed update: a relayed message takes two hops. Wakes coalesce, and one
    /// update sends each peer's queue merged into datagrams up to the MTU.
    /// </summary>
    public static void Flush(NetPeer peer) => peer.NetManager.TriggerUpdate();

    public static byte[] Copy(NetPacketReader reader) => reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).ToArray();

    public static TransportCloseReason Reason(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => TransportCloseReason.Timeout,
        DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
        DisconnectReason.DisconnectPeerCalled => TransportCloseReason.ClosedLocally,
        DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected => TransportCloseReason.ConnectFailed,
        _ => TransportCloseReason.ClosedByRemote,
    };
}
