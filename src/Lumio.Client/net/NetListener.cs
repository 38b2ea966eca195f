using Lumio.RoomNet.Client;
using Msg;

namespace LuNet;

/// <summary>Base of the network objects: bus handlers, the shared configuration and status, and the room client.</summary>
public class NetListener(RoomClient client) : MsgListener
{
    protected readonly RoomClient mClient = client;
    protected NetConfig? mNetConfig;
    protected NetInfo mNetInfo = new();

    public virtual void Init(NetConfig? config, NetInfo info)
    {
        Init();
        mNetConfig = config;
        mNetInfo = info;
    }
}
