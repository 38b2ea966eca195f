/*
 * Provides recording or fixed implementations of client services, which tests assign to
 * ClientServices or pass in where needed. They store what they were asked to do in public lists,
 * in call order, and perform little or none of the real work.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Res;

namespace Lumio.Client.Tests.Core;

internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Name, Dictionary<string, string> Parameters)> Events { get; } = [];

    /// <summary>
    /// Copies the parameters, so later changes to the caller's dictionary cannot alter a recorded
    /// event.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters) =>
        Events.Add((eventName, new Dictionary<string, string>(parameters)));
}

internal sealed class RecordingHaptics : IHapticsService
{
    public List<HapticType> Played { get; } = [];

    public void Play(HapticType type) => Played.Add(type);
}

internal sealed class FixedIdentity(string guid) : IUserIdentity
{
    public string GetGuid() => guid;
}

/// <summary>A room stand-in: objects it made carry a view owned by actor 1.</summary>
internal sealed class FakeNetObjects : INetObjectService
{
    public List<(string Path, Vector3 Position, Quaternion Rotation, int Group)> Created { get; } = [];
    public List<GameObject> Destroyed { get; } = [];
    public HashSet<GameObject> Networked { get; } = [];

    /// <summary>
    /// Loads no template: it makes an empty object named after the path, places it and adds it to
    /// Networked, which TryGetNetworkView consults.
    /// </summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, int group)
    {
        Created.Add((path, position, rotation, group));
        var obj = new GameObject("net:" + path);
        obj.Transform.SetPositionAndRotation(position, rotation);
        Networked.Add(obj);
        return obj;
    }

    /// <summary>
    /// An object not made here gets view -1, owner 0 and false.
    /// </summary>
    public bool TryGetNetworkView(GameObject obj, out int viewId, out int ownerActorNumber)
    {
        var networked = Networked.Contains(obj);
        viewId = networked ? 1001 : -1;
        ownerActorNumber = networked ? 1 : 0;
        return networked;
    }

    /// <summary>
    /// Only records the request and leaves the object alive, so a test can tell this route from a
    /// real destroy.
    /// </summary>
    public void Destroy(GameObject obj) => Destroyed.Add(obj);
}
