using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Msg;

namespace Lumio.Client;

/// <summary>Receiver of a portrait texture; none when no texture arrived.</summary>
public delegate void SetPortraitDelegate(Texture2D? texture);

public static partial class LuTools
{
    private const string PORTRAITS_PATH = "Textures/Portraits/";

    // One shared receiver keeps pooled instancing free of allocations; per thread, as hosts may run side by side.
    [ThreadStatic]
    private static object? sDelivered;
    private static readonly EngineObjCallback sStoreDelivered = obj => sDelivered = obj;

    /// <summary>Asks for the resource at <paramref name="path"/>, or a pooled instance of it.</summary>
    public static void RequestRes(string path, bool instantiate, EngineObjCallback? callback)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = path;
        para.mBoolParam1 = instantiate;
        para.mEngineObjCallback = callback;
        BoardcastEvent(MsgType.LoadRes, para);
    }

    /// <summary>An instance of <paramref name="template"/> from its pool, returned in the same call.</summary>
    public static GameObject? InstPrefabFromPool(GameObject template)
    {
        var para = GetMsgParam();
        if (para is null)
            return null;
        para.mEngineObjectParam1 = template;
        para.mEngineObjCallback = sStoreDelivered;
        var outer = sDelivered;
        sDelivered = null;
        BoardcastEvent(MsgType.InstRes, para);
        var result = sDelivered as GameObject;
        sDelivered = outer;
        return result;
    }

    /// <summary>Gives an instance back to its pool (after <paramref name="lifeTime"/> seconds), or unloads an asset.</summary>
    public static void RecycleRes(EngineObject? res, float lifeTime = 0)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mEngineObjectParam1 = res;
        para.mFloatParam1 = lifeTime;
        BoardcastEvent(MsgType.RecycleRes, para);
    }

    /// <summary>Creates the template at <paramref name="path"/> for every participant of the room (locally outside one).</summary>
    public static void RequestNetInstRes(string path, Vector3 pos, Quaternion rotate, int group, EngineObjCallback? callback)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = path;
        para.mPosParam1 = pos;
        para.mRotateParam1 = rotate;
        para.mIntParam1 = group;
        para.mEngineObjCallback = callback;
        BoardcastEvent(MsgType.NetInstRes, para);
    }

    public static void NetDestroyRes(EngineObject? inst)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mEngineObjectParam1 = inst;
        BoardcastEvent(MsgType.NetDestroyRes, para);
    }

    /// <summary>Loads "Textures/Portraits/" + <paramref name="id"/> and hands it (or none) to <paramref name="setPortrait"/>.</summary>
    public static void LoadPortrait(string? id, SetPortraitDelegate? setPortrait)
    {
        if (setPortrait is null || string.IsNullOrEmpty(id))
            return;
        RequestRes(PORTRAITS_PATH + id, false, res => setPortrait(res as Texture2D));
    }
}
