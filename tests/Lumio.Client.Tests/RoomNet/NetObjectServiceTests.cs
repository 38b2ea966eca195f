/*
 * Follows one networked object through its life on two clients of a real room: created from a
 * template by Alice, copied for Bob, kept up to date by a stream, and destroyed by its owner. Each
 * client has its own object service, but both services put their objects into the one engine host.
 * Network effects arrive only while the room pair services its clients, and engine effects are
 * checked after a host step, so the test alternates between the two.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Platform.RoomNet;
using Lumio.RoomNet.Client;

namespace Lumio.Client.Tests.RoomNet;

/// <summary>A head pose on a template, streamed by the owner's copy and read by the others.</summary>
public sealed class HeadPose : Behaviour, IStreamSerializer
{
    public Vector3 mPosition;

    /// <summary>
    /// Runs in both directions, chosen by IsWriting. Values must be read in the order and type they
    /// were written, since the receiving side casts what comes next.
    /// </summary>
    public void OnSerialize(ObjectStream stream)
    {
        if (stream.IsWriting)
            stream.SendNext(mPosition);
        else
            mPosition = (Vector3)stream.ReceiveNext()!;
    }
}

public sealed class NetObjectServiceTests
{
    [Fact]
    public void Networked_objects_become_engine_objects_with_a_view_on_every_client()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ResourcesRoot = Path.GetTempPath() });
        var template = new GameObject("PlayerInfoTemplate", typeof(NetworkView), typeof(HeadPose));
        template.SetActive(false);
        GameObject? Load(string path) => path == "Others/PlayerInfo" ? template : null;

        using var room = new RoomPair();
        // Both services are declared after the room and are therefore disposed before its clients.
        using var mine = new RoomNetObjectService(room.Alice.Client, Load);
        using var theirs = new RoomNetObjectService(room.Bob.Client, Load);

        Assert.Null(mine.Instantiate("Missing/Path", Vector3.Zero, Quaternion.Identity, 0));
        host.ExpectLog("no template at Missing/Path");
        var obj = mine.Instantiate("Others/PlayerInfo", new Vector3(1, 0, 2), Quaternion.Identity, 0)!;
        obj.SetActive(true);
        Assert.True(mine.TryGetNetworkView(obj, out var viewId, out var owner));
        Assert.Equal((1001, 1), (viewId, owner));
        Assert.Equal(new Vector3(1, 0, 2), obj.Transform.Position);
        obj.GetComponent<HeadPose>()!.mPosition = new Vector3(4, 5, 6);

        room.Until(() => room.Bob.Instantiated.Count == 1, "copy made");
        var copy = (GameObject)room.Bob.Instantiated[0].Tag!;
        Assert.True(theirs.TryGetNetworkView(copy, out var copyId, out var copyOwner));
        // The copy carries the same view id and owner as Alice's object, which is how the two are
        // matched.
        Assert.Equal((1001, 1), (copyId, copyOwner));
        Assert.False(copy.GetComponent<NetworkView>()!.IsMine);
        room.Until(() => copy.GetComponent<HeadPose>()!.mPosition == new Vector3(4, 5, 6), "stream into the copy's components");
        // Instances get their ids without one being written to the shared template.
        Assert.Equal(-1, template.GetComponent<NetworkView>()!.ViewId);

        // Bob does not own the object, so his request leaves the copy alive even after a step.
        theirs.Destroy(copy);
        host.Step();
        Assert.False(copy.IsDestroyed);

        mine.Destroy(obj);
        room.Until(() => room.Bob.Destroyed.Count == 1, "destroyed for the other");
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.True(copy.IsDestroyed);
    }
}
