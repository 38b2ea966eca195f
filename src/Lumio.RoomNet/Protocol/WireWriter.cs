/*
 * Encodes one message into a growing byte array, to be decoded by WireReader with matching reads
 * in the same order. Every write gets its space from Reserve, which enlarges the array when needed
 * and advances Length. WriteValue puts a WireType tag before the data and recurses into tables and
 * arrays; the other methods write bare fields whose layout the reader must know. Reset keeps the
 * array for the next message. Nothing here locks, so a writer must not be shared by threads at the
 * same time.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Lumio.RoomNet.Protocol;

/// <summary>Builds one message: raw fields and typed values, little-endian. Reusable through <see cref="Reset"/>.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;

    public WireWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer: later writes may overwrite it or move the data to another array.
    /// ToArray gives an independent copy.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public WireWriter Reset()
    {
        Length = 0;
        return this;
    }

    public byte[] ToArray() => Span.ToArray();

    /// <summary>Drops what was written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteVector(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    /// <summary>Length-prefixed UTF-8; null is written as length -1.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteInt(-1);
            return;
        }
        // Prefix and limit count UTF-8 bytes, not characters: a single é writes a length of 2.
        // Checking first means an oversized string throws before its length is written.
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > WireLimits.MaxStringBytes)
            throw new ArgumentException($"string of {count} bytes exceeds {WireLimits.MaxStringBytes}");
        WriteInt(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        WriteInt(data.Length);
        data.CopyTo(Reserve(data.Length));
    }

    /// <summary>
    /// Writes no length, so the bytes must be fields already encoded or a last part read with
    /// ReadRest.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> data) => data.CopyTo(Reserve(data.Length));

    /// <summary>Writes a tagged value; throws for a type the wire cannot carry.</summary>
    public void WriteValue(object? value) => WriteValue(value, 0);

    private void WriteValue(object? value, int depth)
    {
        // The same bound as in WireReader, so nesting accepted here also reads back there. A throw
        // leaves the bytes already written in the buffer; passing a Length noted beforehand to
        // Truncate removes them.
        if (depth > WireLimits.MaxDepth)
            throw new ArgumentException("value nests too deeply");
        switch (value)
        {
            case null:
                WriteByte((byte)WireType.Null);
                break;
            case byte b:
                WriteByte((byte)WireType.Byte);
                WriteByte(b);
                break;
            case bool flag:
                WriteByte((byte)WireType.Bool);
                WriteBool(flag);
                break;
            case int i:
                WriteByte((byte)WireType.Int);
                WriteInt(i);
                break;
            case float f:
                WriteByte((byte)WireType.Float);
                WriteFloat(f);
                break;
            case string s:
                WriteByte((byte)WireType.String);
                WriteString(s);
                break;
            case Vector3 v:
                WriteByte((byte)WireType.Vector);
                WriteVector(v);
                break;
            case Quaternion q:
                WriteByte((byte)WireType.Quaternion);
                WriteQuaternion(q);
                break;
            case byte[] bytes:
                WriteByte((byte)WireType.Bytes);
                WriteBytes(bytes);
                break;
            case NetTable table:
                WriteByte((byte)WireType.Table);
                WriteInt(table.Count);
                foreach (var (key, item) in table)
                {
                    WriteString(key);
                    WriteValue(item, depth + 1);
                }
                break;
            // Array covariance lets a string[] in here as well; an int[] does not match and
            // reaches the default case.
            case object?[] array:
                WriteByte((byte)WireType.Array);
                WriteInt(array.Length);
                foreach (var item in array)
                    WriteValue(item, depth + 1);
                break;
            default:
                throw new ArgumentException($"type {value.GetType().Name} cannot be sent");
        }
    }

    private Span<byte> Reserve(int count)
    {
        // At least doubles the array to keep repeated small writes cheap, or goes straight to the
        // needed size: with 250 of 256 bytes used, 10 more give 512 and 1,000 more give 1,250. A
        // span returned earlier still points at the old array after a resize, so fill it before
        // reserving again.
        if (Length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
