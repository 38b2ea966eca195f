/*
 * Keeps the client's table of networked objects in step with the room and carries their streams.
 * Instantiate and Destroy change the table and tell the server, while OnInstantiated, OnDestroyed
 * and OnSerialized apply what arrives. SerializeIfDue collects the streams of owned objects on a
 * timer and packs them into a reliable and an unreliable batch. IsMine decides the direction:
 * owned objects only write their streams, the others only read them. Callbacks and serializers may
 * change _objects or leave the room, so loops over the table work on a copy.
 */
using System.Numerics;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Client;

public sealed partial class RoomClient
{
    // Room for the batch header and one entry's framing below the datagram limit.
    private const int UnreliableBatchLimit = WireLimits.MaxDatagram - 100;
    /// <summary>
    /// Age at which an unchanged on-change stream is sent again: last sent at 5000, it goes out
    /// again from 6000.
    /// </summary>
    private const int KeyframeIntervalMs = 1000;

    private readonly Dictionary<int, NetworkObject> _objects = [];
    /// <summary>
    /// Both batches are reused from tick to tick. Each holds the op code byte, then pairs of view
    /// id and values.
    /// </summary>
    private readonly WireWriter _reliableBatch = new(1024);
    private readonly WireWriter _unreliableBatch = new(1024);
    private long _lastSerializeAt = -1_000_000;
    /// <summary>
    /// Runs from 1 to PerActor - 1 and wraps; ClearRoom does not rewind it.
    /// </summary>
    private int _nextViewSeq = 1;

    /// <summary>The room's networked objects on this client.</summary>
    public IReadOnlyCollection<NetworkObject> NetworkObjects => _objects.Values;

    public NetworkObject? GetNetworkObject(int viewId) => _objects.GetValueOrDefault(viewId);

    /// <summary>
    /// Creates a networked object of the template at <paramref name="path"/> for every participant, owned by the
    /// local player, and returns the local one; null when not in a room or out of view ids.
    /// </summary>
    public NetworkObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group, object? data = null)
    {
        // NextViewId comes last in the condition, so a call refused for another reason uses up no
        // number.
        if (!InRoom || LocalPlayer is null || string.IsNullOrEmpty(path) || NextViewId(LocalPlayer.ActorNumber) is not { } viewId)
            return null;
        var w = Begin(OpCode.Instantiate);
        w.WriteInt(viewId);
        w.WriteString(path);
        w.WriteVector(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        w.WriteValue(data);
        // The object enters the table only if the send was accepted. The caller gets it as the
        // return value; OnInstantiate is not raised for it here.
        if (!Send(w, DeliveryChannel.Reliable))
            return null;
        var obj = new NetworkObject(viewId, LocalPlayer.ActorNumber, path, position, rotation, group, data, isMine: true);
        _objects.Add(viewId, obj);
        return obj;
    }

    /// <summary>Removes an owned object for everybody. Others' objects are refused.</summary>
    public bool Destroy(NetworkObject networkObject)
    {
        // Ownership is tested before Remove, so a refused call leaves the table untouched. A
        // second call for the same object finds no entry and returns false.
        if (!InRoom || !networkObject.IsMine || !_objects.Remove(networkObject.ViewId))
            return false;
        networkObject.IsDestroyed = true;
        var w = Begin(OpCode.Destroy);
        w.WriteInt(networkObject.ViewId);
        return Send(w, DeliveryChannel.Reliable);
    }

    /// <summary>
    /// Gives each actor its own block of ids. Were PerActor 1000, actor 3 with sequence 7 would get
    /// 3007, and 999 would be followed by 1. Ids still in the table are skipped; after one full
    /// round without a free one the result is null.
    /// </summary>
    private int? NextViewId(int actor)
    {
        for (var tries = 1; tries < ViewIds.PerActor; tries++)
        {
            var seq = _nextViewSeq;
            _nextViewSeq = seq % (ViewIds.PerActor - 1) + 1;
            var viewId = actor * ViewIds.PerActor + seq;
            if (!_objects.ContainsKey(viewId))
                return viewId;
        }
        return null;
    }

    private void OnInstantiated(InstantiatedMessage m, object?[]? stream)
    {
        // A repeated message for a known view id is ignored, so the existing object keeps its
        // serializer and state.
        if (!InRoom || _objects.ContainsKey(m.ViewId))
            return;
        var obj = new NetworkObject(m.ViewId, m.Owner, m.Path, m.Position, m.Rotation, m.Group, m.Data, isMine: m.Owner == LocalPlayer!.ActorNumber);
        _objects.Add(m.ViewId, obj);
        // Stored before the callbacks run, so a serializer assigned inside OnInstantiate receives
        // the stream at once. An own object gets none, since its owner is the one that writes.
        if (!obj.IsMine && stream is not null)
            obj.PendingStream = stream;
        Each<INetworkObjectCallbacks>(c => c.OnInstantiate(obj));
    }

    private void OnDestroyed(int viewId)
    {
        // An id that is no longer in the table, such as one removed by Destroy, raises no
        // callback.
        if (!_objects.Remove(viewId, out var obj))
            return;
        obj.IsDestroyed = true;
        Each<INetworkObjectCallbacks>(c => c.OnNetworkObjectDestroyed(obj));
    }

    private void OnSerialized(int sender, List<(int ViewId, object?[] Values)> records)
    {
        foreach (var (viewId, values) in records)
        {
            // Only the owner may feed an object; a record that fails the test is skipped and the
            // rest of the list still applies.
            if (!_objects.TryGetValue(viewId, out var obj) || obj.IsMine || obj.OwnerActorNumber != sender)
                continue;
            if (obj.Serializer is { } serializer)
                serializer.OnSerialize(ObjectStream.ForReading(values));
            else
                obj.PendingStream = values;
        }
    }

    /// <summary>Leaving a room (or the connection) takes its objects away on this client.</summary>
    private void ClearRoom()
    {
        // Copied and cleared before any callback, so the callbacks already see an empty table and
        // no room.
        var objects = _objects.Values.ToArray();
        _objects.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        foreach (var obj in objects)
        {
            obj.IsDestroyed = true;
            Each<INetworkObjectCallbacks>(c => c.OnNetworkObjectDestroyed(obj));
        }
    }

    private void SerializeIfDue()
    {
        var now = NowMs;
        // Rate 10 gives 100 ms. Zero or less counts as 1, which avoids dividing by zero, and a
        // rate above 1000 gives 0, so every call is due.
        var interval = 1000 / Math.Max(1, Settings.SerializationRate);
        if (now - _lastSerializeAt < interval)
            return;
        // Set to the present, not advanced by one interval, so a late call causes no burst of
        // catch-up ticks.
        _lastSerializeAt = now;
        StartBatch(_reliableBatch);
        StartBatch(_unreliableBatch);
        foreach (var obj in _objects.Values.ToArray())
        {
            if (!obj.IsMine || obj.Sync == StreamSync.Off || obj.Serializer is not { } serializer)
                continue;
            var stream = ObjectStream.ForWriting();
            serializer.OnSerialize(stream);
            if (obj.IsDestroyed || !InRoom)
                return;
            var values = stream.ToArray();
            if (!ShouldSend(obj, values, now))
                continue;
            // Later ticks compare with the last values sent, not the last ones seen, so slow drift
            // adds up until it passes the precision.
            obj.LastSent = values;
            obj.LastSentAt = now;
            var reliable = obj.Sync == StreamSync.Reliable;
            var batch = reliable ? _reliableBatch : _unreliableBatch;
            var mark = batch.Length;
            batch.WriteInt(obj.ViewId);
            batch.WriteValue(values);
            var limit = reliable ? WireLimits.MaxClientMessage : UnreliableBatchLimit;
            // With a limit of 1100, an entry growing the batch from 1000 to 1200 bytes sends the
            // first 1000 and carries 200 over. A mark of 1 means only the op code comes before the
            // entry, so there is nothing to send first and it stays.
            if (batch.Length > limit && mark > 1)
            {
                // Send what fitted before this entry, then start the next batch with it.
                var entry = batch.Span[mark..].ToArray();
                FlushBatch(batch, mark, reliable);
                // The reset reuses the buffer, which is why the entry was copied out beforehand.
                StartBatch(batch);
                batch.WriteRaw(entry);
            }
        }
        FlushBatch(_reliableBatch, _reliableBatch.Length, reliable: true);
        FlushBatch(_unreliableBatch, _unreliableBatch.Length, reliable: false);
    }

    private static void StartBatch(WireWriter batch)
    {
        batch.Reset();
        batch.WriteByte((byte)OpCode.Serialize);
    }

    /// <summary>
    /// Takes a length so that the caller can hold back the last entry. A length of 1 is a bare op
    /// code and is not sent.
    /// </summary>
    private void FlushBatch(WireWriter batch, int length, bool reliable)
    {
        if (length <= 1 || _transport is not { IsConnected: true } transport)
            return;
        transport.Send(batch.Span[..length], reliable ? DeliveryChannel.Reliable : DeliveryChannel.Unreliable);
    }

    /// <summary>
    /// The first stream of an object is always sent. Off never gets here, so the last arm serves
    /// UnreliableOnChange.
    /// </summary>
    private bool ShouldSend(NetworkObject obj, object?[] values, long now)
    {
        if (obj.LastSent is not { } last)
            return true;
        return obj.Sync switch
        {
            StreamSync.Unreliable => true,
            StreamSync.Reliable => !StreamValues.Same(last, values, exact: true, Settings),
            _ => now - obj.LastSentAt >= KeyframeIntervalMs || !StreamValues.Same(last, values, exact: false, Settings),
        };
    }
}
