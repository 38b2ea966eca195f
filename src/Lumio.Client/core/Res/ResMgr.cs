using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Msg;

namespace Res;

/// <summary>
/// Serves every resource request: loads each path once, instances templates, pools the
/// instances given back and, in a room, creates and destroys objects for every participant.
/// </summary>
public sealed partial class ResMgr : BaseModule<ResMgr>
{
    public const string POOL_ROOT_NAME = "PoolRoot";

    private const int MIN_PRUNE_COUNT = 64;

    private GameObject? mPoolRoot;
    private Dictionary<GameObject, List<GameObject>>? mTemplateInstPools;
    private Dictionary<string, object?>? mPath2Res;
    private Dictionary<GameObject, GameObject>? mInst2Template;
    private List<InstLifeTimeRecord>? mInst2LifeTime;

    // Loaded resources, so that giving back a template or an asset unloads it instead of destroying it.
    private HashSet<object>? mLoadedAssets;
    private int mPruneAt = MIN_PRUNE_COUNT;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.LoadRes, OnLoadRes);
        AddEventCallback(MsgType.InstRes, OnInstRes);
        AddEventCallback(MsgType.RecycleRes, OnRecycleRes);
        AddEventCallback(MsgType.NetInstRes, OnNetInstRes);
        AddEventCallback(MsgType.NetDestroyRes, OnNetDestroyRes);
    }

    public override void Init(string name)
    {
        base.Init(name);
        ReInit();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        UpdateLifeTime(delta);
    }

    /// <summary>Drops the caches and destroys the pool root with every pooled instance; instances out in the scene stay.</summary>
    public override void Clear()
    {
        mTemplateInstPools = null;
        mPath2Res = null;
        mInst2Template = null;
        mInst2LifeTime = null;
        mLoadedAssets = null;
        if (mPoolRoot is not null && !mPoolRoot.IsDestroyed)
            DestroyImmediate(mPoolRoot);
        mPoolRoot = null;
    }

    private void ReInit()
    {
        Clear();
        mTemplateInstPools = new(ReferenceEqualityComparer.Instance);
        mPath2Res = new(StringComparer.Ordinal);
        mInst2Template = new(ReferenceEqualityComparer.Instance);
        mInst2LifeTime = [];
        mLoadedAssets = new(ReferenceEqualityComparer.Instance);
        mPruneAt = MIN_PRUNE_COUNT;
        mPoolRoot = new GameObject(POOL_ROOT_NAME);
        mPoolRoot.SetActive(false);
        EngineObject.DontDestroyOnLoad(mPoolRoot);
    }

    /// <summary>The resource at <paramref name="path"/>, loaded at most once; a path that failed stays failed.</summary>
    internal object? LoadRes(string path)
    {
        if (mPath2Res is null)
            return null;
        if (mPath2Res.TryGetValue(path, out var cached))
            return cached;
        object? res = null;
        try
        {
            res = Resources.Load(path);
        }
        catch (Exception e)
        {
            LuLogger.LogError("ResMgr:loading " + path + " threw " + e.Message);
        }
        mPath2Res[path] = res;
        if (res is not null)
            mLoadedAssets!.Add(res);
        return res;
    }

    private static void DestroyImmediate(EngineObject obj) => EngineObject.DestroyImmediate(obj);
}
