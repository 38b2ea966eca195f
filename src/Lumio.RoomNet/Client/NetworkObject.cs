using System.Numerics;

namespace Lumio.RoomNet.Client;

/// <summary>How an owned object's stream is sent.</summary>
public enum StreamSync
{
    Off,
    /// <summary>Every serialization tick, latest-only.</summary>
    Unreliable,
    /// <summary>Latest-only, when a value moved beyond the precision settings, and once a second regardless so losses heal.</summary>
    UnreliableOnChange,
    /// <summary>Reliable and ordered, whenever a value changed at all: nothing written is lost.</summary>
    Reliable,
}

/// <summary>Writes or reads an object's stream: the owner writes values in an order, every other copy reads them in that order.</summary>
public interface IStreamSerializer
{
    void OnSerialize(ObjectStream stream);
}

/// <summary>A networked object: the same view id, owner and template on every client of the room.</summary>
public sealed class NetworkObject
{
    private IStreamSerializer? _serializer;

    internal NetworkObject(int viewId, int owner, string path, Vector3 position, Quaternion rotation, byte group, object? data, bool isMine)
    {
        ViewId = viewId;
        OwnerActorNumber = owner;
        Path = path;
        Position = position;
        Rotation = rotation;
        Group = group;
        InstantiationData = data;
        IsMine = isMine;
    }

    public int ViewId { get; }

    public int OwnerActorNumber { get; }

    /// <summary>The template's resource path.</summary>
    public string Path { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>Interest group given at creation.</summary>
    public byte Group { get; }

    public object? InstantiationData { get; }

    public bool IsMine { get; }

    public bool IsDestroyed { get; internal set; }

    public StreamSync Sync { get; set; } = StreamSync.UnreliableOnChange;

    /// <summary>Free for the engine side: the object this view belongs to.</summary>
    public object? Tag { get; set; }

    /// <summary>Setting it on a remote copy hands it the latest stream already received.</summary>
    public IStreamSerializer? Serializer
    {
        get => _serializer;
        set
        {
            _serializer = value;
            if (value is not null && PendingStream is { } pending)
            {
                PendingStream = null;
                value.OnSerialize(ObjectStream.ForReading(pending));
            }
        }
    }

    internal object?[]? PendingStream;

    internal object?[]? LastSent;

    internal long LastSentAt;
}

/// <summary>The ordered values of one stream record.</summary>
public sealed class ObjectStream
{
    private readonly List<object?> _values;
    private int _next;

    private ObjectStream(bool isWriting, List<object?> values)
    {
        IsWriting = isWriting;
        _values = values;
    }

    internal static ObjectStream ForWriting() => new(true, []);

    internal static ObjectStream ForReading(object?[] values) => new(false, [.. values]);

    public bool IsWriting { get; }

    public bool IsReading => !IsWriting;

    public int Count => _values.Count;

    /// <summary>Appends a value (byte, bool, int, float, string, vector, quaternion, array, table).</summary>
    public void SendNext(object? value)
    {
        if (!IsWriting)
            throw new InvalidOperationException("the stream is being read");
        _values.Add(value);
    }

    /// <summary>The next value, or null past the end.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting)
            throw new InvalidOperationException("the stream is being written");
        return _next < _values.Count ? _values[_next++] : null;
    }

    internal object?[] ToArray() => [.. _values];
}
