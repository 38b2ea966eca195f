using System.Numerics;
using Lumio.RoomNet.Client;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>An owner stream like a player record's: position then rotation, moving every time it is written.</summary>
public sealed class PoseWriter : IStreamSerializer
{
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public bool Moving = true;

    public void OnSerialize(ObjectStream stream)
    {
        if (Moving)
            Position += new Vector3(0.1f, 0, 0);
        stream.SendNext(Position);
        stream.SendNext(Rotation);
    }
}

/// <summary>Reads what a <see cref="PoseWriter"/> writes, in the same order.</summary>
public sealed class PoseReader : IStreamSerializer
{
    public List<(Vector3 Position, Quaternion Rotation)> Received { get; } = [];

    public void OnSerialize(ObjectStream stream) => Received.Add(((Vector3)stream.ReceiveNext()!, (Quaternion)stream.ReceiveNext()!));
}

/// <summary>A stream of variable length, like a brush sending its new points: a count, then that many values.</summary>
public sealed class CounterStream : IStreamSerializer
{
    private int _next;

    public int Target;
    public List<int> Received { get; } = [];

    public void OnSerialize(ObjectStream stream)
    {
        if (stream.IsWriting)
        {
            var count = Math.Min(3, Target - _next);
            stream.SendNext(count);
            for (var i = 0; i < count; i++)
                stream.SendNext(_next++);
            return;
        }
        var n = (int)stream.ReceiveNext()!;
        for (var i = 0; i < n; i++)
            Received.Add((int)stream.ReceiveNext()!);
    }
}
