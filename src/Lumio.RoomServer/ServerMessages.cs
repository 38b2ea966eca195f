using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>Encoders for the few server messages built from more than one place.</summary>
internal static class ServerMessages
{
    public static byte[] Refused(OpCode op, int code, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)ServerOp.OperationRefused);
        w.WriteByte((byte)op);
        w.WriteInt(code);
        w.WriteString(message);
        return w.ToArray();
    }

    public static byte[] JoinFailed(JoinKind kind, int code, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)ServerOp.JoinResult);
        w.WriteByte((byte)kind);
        w.WriteInt(code);
        w.WriteString(message);
        return w.ToArray();
    }

    public static byte[] Simple(ServerOp op) => [(byte)op];
}
