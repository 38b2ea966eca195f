namespace UI;

/// <summary>
/// Implemented by the network module (LuNet.NetMgr): the camera canvas takes touches outside sign-in only
/// once the connection is up.
/// </summary>
public interface INetConnectState
{
    bool IsConnectFinished();
}
