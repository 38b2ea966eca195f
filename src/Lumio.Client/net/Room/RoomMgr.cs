using Lumio.Client;

namespace Room;

/// <summary>The module of the room state; the room's work is done by the network and player modules.</summary>
public sealed class RoomMgr : BaseModule<RoomMgr>
{
}
