/*
 * Answers the resource messages that InitEventCallbacks subscribes, covering loads, pooled
 * instances, returns and networked objects. A handler that produces an object hands it to the
 * record's callback before returning, which LuTools.InstPrefabFromPool relies on to return its
 * result in the same call. Loading and unloading keep mPath2Res and mLoadedAssets in step, while
 * instances go through the pool and life-time methods.
 */
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Msg;

namespace Res;

public sealed partial class ResMgr
{
    /// <summary>
    /// The callback runs only on success: an empty path, a failed load, or an instance request for
    /// something that is not a GameObject ends without calling it.
    /// </summary>
    private void OnLoadRes(MsgParam para)
    {
        var path = para.mStringParam1;
        if (string.IsNullOrEmpty(path))
        {
            LuLogger.LogError("ResMgr:path is empty");
            return;
        }
        var res = LoadRes(path);
        if (res is null)
        {
            LuLogger.LogError("ResMgr:OnLoadRes " + path + " not found!");
            return;
        }
        if (para.mBoolParam1)
        {
            if (res is not GameObject template)
                return;
            res = InstFromPool(template);
        }
        para.mEngineObjCallback?.Invoke(res);
    }

    private void OnInstRes(MsgParam para)
    {
        // Clear drops the caches together, so this one null check also covers the maps that
        // InstFromPool uses.
        if (para.mEngineObjectParam1 is not GameObject template || mTemplateInstPools is null)
            return;
        var inst = InstFromPool(template);
        // 0 clears a life time left over from the instance's earlier use.
        SetLifeTime(inst, para.mFloatParam1);
        para.mEngineObjCallback?.Invoke(inst);
    }

    private void OnRecycleRes(MsgParam para)
    {
        var obj = para.mEngineObjectParam1;
        if (mTemplateInstPools is null || obj is null)
            return;
        var inst = obj switch
        {
            GameObject go => go,
            Component component => component.GameObject,
            _ => null,
        };
        // A loaded template is a GameObject just like its instances, so only mLoadedAssets tells
        // them apart. Other assets, such as a texture, reach this branch with a null inst.
        if (inst is null || mLoadedAssets!.Contains(inst))
        {
            UnloadAsset(obj);
            return;
        }
        if (para.mFloatParam1 > 0)
        {
            SetLifeTime(inst, para.mFloatParam1);
            return;
        }
        // A countdown left from an earlier delayed return must end here, or it would later recycle
        // the instance while someone else may be using it.
        SetLifeTime(inst, 0);
        RecycleInstance(inst);
    }

    private void OnNetInstRes(MsgParam para)
    {
        var path = para.mStringParam1;
        var receiver = para.mEngineObjCallback;
        if (string.IsNullOrEmpty(path) || receiver is null)
            return;
        if (LuTools.GetGameState() == GameState.Room)
        {
            // In a room nothing is created locally as a substitute; the receiver gets null
            // instead.
            if (!ClientServices.TryGetNetObjects(out var service))
            {
                LuLogger.LogError("ResMgr:OnNetInstRes no room networking, " + path + " not created");
                receiver(null);
                return;
            }
            receiver(service.Instantiate(path, para.mPosParam1, para.mRotateParam1, para.mIntParam1));
            return;
        }
        receiver(LoadRes(path) is GameObject template ? InstTemplate(template) : null);
    }

    private void OnNetDestroyRes(MsgParam para)
    {
        // A loaded template is an asset, not an instance: destroying it would break every later request for its path.
        if (para.mEngineObjectParam1 is not GameObject obj || obj.IsDestroyed
            || mLoadedAssets is null || mLoadedAssets.Contains(obj))
            return;
        // Only an object with a view id of at least 0 and an owner above 0 goes through the
        // service; with view 5 and owner 0 it is destroyed locally below.
        if (ClientServices.TryGetNetObjects(out var service)
            && service.TryGetNetworkView(obj, out var viewId, out var owner)
            && viewId >= 0 && owner > 0)
        {
            service.Destroy(obj);
            return;
        }
        mInst2Template?.Remove(obj);
        EngineObject.Destroy(obj);
    }

    /// <summary>Releases an asset; a later request for its path loads it again.</summary>
    private void UnloadAsset(object asset)
    {
        if (mLoadedAssets!.Remove(asset))
        {
            List<string>? paths = null;
            // One asset can be cached under several paths, and each entry must go, or LoadRes
            // would keep returning the unloaded asset. The paths are collected first so the
            // dictionary is not changed during the walk.
            foreach (var (path, res) in mPath2Res!)
            {
                if (ReferenceEquals(res, asset))
                    (paths ??= []).Add(path);
            }
            if (paths is not null)
            {
                foreach (var path in paths)
                    mPath2Res.Remove(path);
            }
        }
        Resources.Unload(asset);
    }
}
