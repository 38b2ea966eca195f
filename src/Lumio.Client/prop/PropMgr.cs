/*
 * Handles the messages that create, release, bind and unbind props. A create or release request
 * carries a prop ID and a guid, and is acted on only when the guid is the local participant's.
 * Creating only asks the network layer for the object; the prop enters mProps when its bind
 * message arrives and leaves it on unbind. FindMine searches that list, both to refuse a second
 * copy and to find the object to release.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Msg;
using Platform.RoomNet;

namespace Prop;

/// <summary>
/// Makes and removes the local participant's networked prop, and keeps the list of every prop bound in this
/// client, the others' replicated copies included.
/// </summary>
public sealed class PropMgr : BaseModule<PropMgr>
{
    public const string RES_FOLDER = "Props/";

    public string mPropResID = string.Empty;
    public readonly List<PropBaseMono> mProps = [];

    private static readonly EngineObjCallback sIgnore = static _ => { };

    public override void Init(string name)
    {
        PropTemplates.Register();
        base.Init(name);
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.CreateProp, OnCreateProp);
        AddEventCallback(MsgType.ReleaseProp, OnReleaseProp);
        AddEventCallback(MsgType.BindProp, OnBindProp);
        AddEventCallback(MsgType.UnBindProp, OnUnBindProp);
        AddEventCallback(MsgType.NetDisconnected, static _ => { });
    }

    public override void Release()
    {
        base.Release();
        // Walks a copy, because OnUnBindProp removes from mProps and a List changed during its own
        // foreach throws.
        foreach (var prop in mProps.ToArray())
        {
            if (!prop.IsDestroyed)
                LuTools.RecycleRes(prop.GameObject, 0);
        }
        mProps.Clear();
    }

    public override void Clear()
    {
        base.Clear();
        mPropResID = string.Empty;
    }

    /// <summary>
    /// An empty guid matches nobody, even while the local guid is itself empty.
    /// </summary>
    private static bool IsMine(MsgParam para) => !string.IsNullOrEmpty(para.mStringParam2) && para.mStringParam2 == LuTools.GetMyGuid();

    private PropBaseMono? FindMine(string id)
    {
        foreach (var prop in mProps)
        {
            if (!prop.IsDestroyed && prop.IsMine() && prop.GetResID() == id)
                return prop;
        }
        return null;
    }

    private void OnCreateProp(MsgParam para)
    {
        if (!IsMine(para))
            return;
        // Stored before the request, since OnBindProp reads it to initialise the object once it is
        // bound.
        mPropResID = para.mStringParam1 ?? string.Empty;
        if (mPropResID.Length == 0 || FindMine(mPropResID) is not null)
            return;
        LuTools.RequestNetInstRes(RES_FOLDER + mPropResID, Vector3.Zero, Quaternion.Identity, 0, sIgnore);
    }

    private void OnReleaseProp(MsgParam para)
    {
        if (!IsMine(para) || FindMine(para.mStringParam1 ?? string.Empty) is not { } prop)
            return;
        LuTools.NetDestroyRes(prop.GameObject);
    }

    private void OnBindProp(MsgParam para)
    {
        if (para.mEngineObjectParam1 is not GameObject { IsDestroyed: false } obj
            || obj.GetComponent<NetworkView>() is null || obj.GetComponent<PropBaseMono>() is not { } prop)
            return;
        // Only the owner's prop takes its ID from here; a remote brush gets its own from the
        // owner's stream, in PropBrushMono.Read.
        if (prop.IsMine())
            prop.Init(mPropResID);
        // Keeps one entry per prop, so the single Remove in OnUnBindProp is enough.
        if (!mProps.Contains(prop))
            mProps.Add(prop);
    }

    private void OnUnBindProp(MsgParam para)
    {
        if (para.mEngineObjectParam1 is GameObject obj && obj.GetComponent<PropBaseMono>() is { } prop)
            mProps.Remove(prop);
    }
}
