namespace Lumio.RoomNet.Transport;

/// <summary>The client's protocol setting; the web socket values are named by the title data but not served here.</summary>
public enum TransportProtocol
{
    Udp = 0,
    Tcp = 1,
    WebSocket = 4,
    WebSocketSecure = 5,
}
