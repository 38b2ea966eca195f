using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;
using Lumio.Engine.UserInput;
using Msg;
using Platform.RoomNet;

namespace LuNet;

/// <summary>
/// Announces its network object to the modules: bound when it becomes active, unbound when it becomes inactive or
/// is destroyed. Every client learns of every object, its own and the others', the same way.
/// </summary>
public sealed class NetBinder : Behaviour
{
    /// <summary>Template data.</summary>
    public BindType mBindType = BindType.None;

    protected override void OnEnable() => Announce(bind: true);

    protected override void OnDisable() => Announce(bind: false);

    private void Announce(bool bind)
    {
        if (mBindType == BindType.None || GameObject.GetComponent<NetworkView>() is null)
            return;
        var type = mBindType == BindType.PlayerInfo
            ? (bind ? MsgType.BindPlayerInfo : MsgType.UnBindPlayerInfo)
            : (bind ? MsgType.BindProp : MsgType.UnBindProp);
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mEngineObjectParam1 = GameObject;
        LuTools.BoardcastEvent(type, para);
    }
}
