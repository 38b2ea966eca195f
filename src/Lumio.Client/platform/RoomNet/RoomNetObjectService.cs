using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.RoomNet.Client;
using Lumio.Client;
using Res;

namespace Platform.RoomNet;

/// <summary>
/// The resource manager's networked objects, served by a <see cref="RoomClient"/>: a local instance of the template
/// for every networked object in the room, each with a bound <see cref="NetworkView"/>.
/// </summary>
public sealed class RoomNetObjectService : INetObjectService, INetworkObjectCallbacks, IDisposable
{
    private readonly RoomClient mClient;
    private readonly Func<string, GameObject?> mLoadTemplate;

    /// <param name="loadTemplate">Finds the template of a path; the resource manager's cache by default.</param>
    public RoomNetObjectService(RoomClient client, Func<string, GameObject?>? loadTemplate = null)
    {
        mClient = client;
        mLoadTemplate = loadTemplate ?? (path => ResMgr.Inst()?.LoadRes(path) as GameObject);
        client.AddCallbackTarget(this);
    }

    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, int group)
    {
        if (group is < 0 or > byte.MaxValue)
        {
            LuLogger.LogError("RoomNetObjectService:group out of range " + group);
            return null;
        }
        if (mLoadTemplate(path) is not { } template)
        {
            LuLogger.LogError("RoomNetObjectService:no template at " + path);
            return null;
        }
        if (mClient.Instantiate(path, position, rotation, (byte)group) is not { } networkObject)
            return null;
        return Make(template, networkObject);
    }

    public bool TryGetNetworkView(GameObject obj, out int viewId, out int ownerActorNumber)
    {
        viewId = -1;
        ownerActorNumber = 0;
        if (obj.IsDestroyed || obj.GetComponent<NetworkView>() is not { } view)
            return false;
        viewId = view.ViewId;
        ownerActorNumber = view.OwnerActorNumber;
        return true;
    }

    public void Destroy(GameObject obj)
    {
        if (obj.GetComponent<NetworkView>()?.NetworkObject is not { } networkObject)
            return;
        // Another participant's object is theirs to remove; removing only our copy would leave us out of step.
        if (!mClient.Destroy(networkObject))
        {
            LuLogger.LogWarning("RoomNetObjectService:not the owner of view " + networkObject.ViewId);
            return;
        }
        EngineObject.Destroy(obj);
    }

    public void OnInstantiate(NetworkObject networkObject)
    {
        if (mLoadTemplate(networkObject.Path) is not { } template)
        {
            LuLogger.LogError("RoomNetObjectService:no template at " + networkObject.Path);
            return;
        }
        Make(template, networkObject);
    }

    public void OnNetworkObjectDestroyed(NetworkObject networkObject)
    {
        if (networkObject.Tag is GameObject { IsDestroyed: false } obj)
            EngineObject.Destroy(obj);
    }

    public void Dispose() => mClient.RemoveCallbackTarget(this);

    /// <summary>
    /// The copy's view is bound while the copy is still inactive, so whatever wakes with it (a binder announcing the
    /// object) already sees its owner; the stream that came with the object is read once the copy is awake.
    /// </summary>
    private static GameObject Make(GameObject template, NetworkObject networkObject)
    {
        var active = template.ActiveSelf;
        template.SetActive(false);
        GameObject obj;
        try
        {
            obj = EngineObject.Instantiate(template, networkObject.Position, networkObject.Rotation);
        }
        finally
        {
            template.SetActive(active);
        }
        var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
        view.Bind(networkObject);
        obj.SetActive(active);
        if (!obj.IsDestroyed)
            view.StartStream();
        return obj;
    }
}
