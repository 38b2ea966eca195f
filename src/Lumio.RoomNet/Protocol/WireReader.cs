/*
 * Decodes one little-endian message from a borrowed span, front to back. Every read goes through
 * Take, which checks that enough bytes remain and advances Position, the only state that changes.
 * The raw field methods need a caller who knows the layout, while ReadValue and SkipValue follow a
 * WireType tag and recurse into arrays and tables. Lengths and counts are checked against
 * WireLimits before they are used. The reader is a mutable struct, so pass it by ref: a copy
 * advances on its own and leaves the caller's Position behind.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Lumio.RoomNet.Protocol;

/// <summary>Reads a message written by <see cref="WireWriter"/>; every fault throws <see cref="WireFormatException"/>.</summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position { get; private set; }

    public readonly int Remaining => _data.Length - Position;

    public readonly bool AtEnd => Position >= _data.Length;

    public byte ReadByte() => Take(1)[0];

    /// <summary>
    /// Strict, so a byte of 2 throws rather than reading as true.
    /// </summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new WireFormatException($"bool byte {b}"),
    };

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 ReadVector() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string? ReadString()
    {
        var count = ReadInt();
        // -1 stands for null and 0 for an empty string; both occupy just the four length bytes.
        if (count == -1)
            return null;
        if (count < 0 || count > WireLimits.MaxStringBytes)
            throw new WireFormatException($"string length {count}");
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters; the catch below converts that to the exception callers expect.
            return new UTF8Encoding(false, true).GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("string is not UTF-8");
        }
    }

    /// <summary>A string field that must be present.</summary>
    public string ReadText() => ReadString() ?? throw new WireFormatException("missing text");

    public byte[] ReadBytes() => ReadBytesSpan().ToArray();

    /// <summary>
    /// The span points into the message and costs no copy, so it is usable only as long as the
    /// underlying buffer is; ReadBytes is the copying form.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytesSpan()
    {
        var count = ReadInt();
        if (count < 0 || count > WireLimits.MaxMessage)
            throw new WireFormatException($"byte run length {count}");
        return Take(count);
    }

    /// <summary>
    /// Leaves the reader at the end, so it suits only a last field without a length, such as a
    /// voice frame.
    /// </summary>
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    public object? ReadValue() => ReadValue(0);

    /// <summary>A value that must be a table or null.</summary>
    public NetTable? ReadTable() => ReadValue() switch
    {
        null => null,
        NetTable t => t,
        _ => throw new WireFormatException("table expected"),
    };

    /// <summary>Advances past one typed value without building it (used to check and slice relayed data).</summary>
    public void SkipValue() => SkipValue(0);

    private object? ReadValue(int depth)
    {
        // The outermost value has depth 0, so eight nested containers may hold a scalar at depth
        // 8, while an item inside a ninth is at depth 9 and throws. This also bounds the
        // recursion.
        if (depth > WireLimits.MaxDepth)
            throw new WireFormatException("value nests too deeply");
        var type = (WireType)ReadByte();
        switch (type)
        {
            case WireType.Null: return null;
            case WireType.Byte: return ReadByte();
            case WireType.Bool: return ReadBool();
            case WireType.Int: return ReadInt();
            case WireType.Float: return ReadFloat();
            case WireType.String: return ReadText();
            case WireType.Vector: return ReadVector();
            case WireType.Quaternion: return ReadQuaternion();
            case WireType.Bytes: return ReadBytes();
            case WireType.Array:
            {
                var count = ReadCount();
                var array = new object?[count];
                for (var i = 0; i < count; i++)
                    array[i] = ReadValue(depth + 1);
                return array;
            }
            case WireType.Table:
            {
                var count = ReadCount();
                var table = new NetTable();
                for (var i = 0; i < count; i++)
                {
                    var key = ReadText();
                    // A repeated key overwrites the earlier value, so the table can end up smaller
                    // than count.
                    table[key] = ReadValue(depth + 1);
                }
                return table;
            }
            default:
                throw new WireFormatException($"unknown value type {(byte)type}");
        }
    }

    /// <summary>
    /// Must consume the same bytes as ReadValue for every type, or the next read starts in the
    /// wrong place; a new WireType needs a case in both. Bools, strings and table keys are still
    /// decoded so that their checks apply.
    /// </summary>
    private void SkipValue(int depth)
    {
        if (depth > WireLimits.MaxDepth)
            throw new WireFormatException("value nests too deeply");
        var type = (WireType)ReadByte();
        switch (type)
        {
            case WireType.Null: break;
            case WireType.Byte: Take(1); break;
            case WireType.Bool: ReadBool(); break;
            case WireType.Int or WireType.Float: Take(4); break;
            case WireType.String: ReadText(); break;
            case WireType.Vector: Take(12); break;
            case WireType.Quaternion: Take(16); break;
            case WireType.Bytes: ReadBytesSpan(); break;
            case WireType.Array:
            {
                var count = ReadCount();
                for (var i = 0; i < count; i++)
                    SkipValue(depth + 1);
                break;
            }
            case WireType.Table:
            {
                var count = ReadCount();
                for (var i = 0; i < count; i++)
                {
                    ReadText();
                    SkipValue(depth + 1);
                }
                break;
            }
            default:
                throw new WireFormatException($"unknown value type {(byte)type}");
        }
    }

    private int ReadCount()
    {
        var count = ReadInt();
        if (count < 0 || count > WireLimits.MaxCollectionCount)
            throw new WireFormatException($"collection count {count}");
        return count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Callers rule out negative counts beforehand. On a throw Position stays where this call
        // found it, though earlier fields of a compound read remain consumed.
        if (count > Remaining)
            throw new WireFormatException("message is truncated");
        var span = _data.Slice(Position, count);
        Position += count;
        return span;
    }
}
