using Lumio.Engine.Objects;
using Lumio.RoomNet.Client;

namespace Platform.RoomNet;

/// <summary>
/// The network view of a networked object: its view id and owner, and the stream of every component of the object
/// (and its children) that serializes, in component order. Templates set <see cref="mSync"/>.
/// </summary>
public sealed class NetworkView : Behaviour, IStreamSerializer
{
    /// <summary>How the owner's stream travels (template data).</summary>
    public StreamSync mSync = StreamSync.UnreliableOnChange;

    [NoCopyOnInstantiate]
    private NetworkObject? mNetworkObject;

    public NetworkObject? NetworkObject => mNetworkObject;

    /// <summary>-1 while the view is not bound to a networked object.</summary>
    public int ViewId => mNetworkObject?.ViewId ?? -1;

    /// <summary>0 while unbound.</summary>
    public int OwnerActorNumber => mNetworkObject?.OwnerActorNumber ?? 0;

    public bool IsMine => mNetworkObject?.IsMine ?? false;

    internal void Bind(NetworkObject networkObject)
    {
        mNetworkObject = networkObject;
        networkObject.Tag = GameObject;
        networkObject.Sync = mSync;
    }

    /// <summary>Starts writing (own object) or reading (another's) the stream; a stream already received is read now.</summary>
    internal void StartStream()
    {
        if (mNetworkObject is { } networkObject)
            networkObject.Serializer = this;
    }

    public void OnSerialize(ObjectStream stream)
    {
        if (IsDestroyed || GameObject.IsDestroyed)
            return;
        foreach (var part in GameObject.GetComponentsInChildren<IStreamSerializer>(includeInactive: true))
        {
            if (!ReferenceEquals(part, this))
                part.OnSerialize(stream);
        }
    }
}
