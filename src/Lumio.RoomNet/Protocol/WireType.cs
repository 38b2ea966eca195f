namespace Lumio.RoomNet.Protocol;

/// <summary>Tag byte in front of every typed value on the wire.</summary>
public enum WireType : byte
{
    Null = 0,
    Byte = 1,
    Bool = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Vector = 6,
    Quaternion = 7,
    Array = 8,
    Table = 9,
    Bytes = 10,
}
