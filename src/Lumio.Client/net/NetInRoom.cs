using Lumio.RoomNet.Client;

namespace LuNet;

/// <summary>Receives the room's in-room callbacks (participants, properties, master) for as long as the module lives.</summary>
public sealed class NetInRoom(RoomClient client) : NetListener(client), IInRoomCallbacks
{
    public override void Init(NetConfig? config, NetInfo info)
    {
        base.Init(config, info);
        mClient.AddCallbackTarget(this);
    }

    public override void Release()
    {
        base.Release();
        mClient.RemoveCallbackTarget(this);
    }
}
