using System.Numerics;
using Lumio.Engine.Objects;

namespace Res;

/// <summary>
/// Networked creation and destruction of objects inside a room, served by the room client.
/// </summary>
public interface INetObjectService
{
    /// <summary>
    /// Creates the template at <paramref name="path"/> for every participant, in interest group
    /// <paramref name="group"/>, and returns the local object; none when it could not.
    /// </summary>
    GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, int group);

    /// <summary>The object's network view, if it has one.</summary>
    bool TryGetNetworkView(GameObject obj, out int viewId, out int ownerActorNumber);

    /// <summary>Destroys the networked object for every participant.</summary>
    void Destroy(GameObject obj);
}
