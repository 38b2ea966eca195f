/*
 * Collects mesh data into one growing byte stream and describes it in glTF terms. Each typed
 * method turns its values into bytes, has View append them and record a buffer view, then has Add
 * record an accessor pointing at that view. The returned numbers are positions in Accessors, or in
 * Views for View itself, and other glTF nodes refer to the data by them, so entries must not be
 * removed or reordered.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Lumio.AvatarGen.Export;

/// <summary>The binary chunk of a GLB with its buffer views and accessors.</summary>
internal sealed class GltfBuffer
{
    public const int Float = 5126;
    public const int UnsignedByte = 5121;
    public const int UnsignedShort = 5123;
    public const int UnsignedInt = 5125;
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;

    private readonly MemoryStream mData = new();

    public JsonArray Views { get; } = [];

    public JsonArray Accessors { get; } = [];

    /// <summary>
    /// Copies the whole stream on each call, so read it once, after the last append.
    /// </summary>
    public byte[] Bytes => mData.ToArray();

    public int Vectors(IReadOnlyList<Vector3> values, bool bounds)
    {
        var data = MemoryMarshal.AsBytes(values.ToArray().AsSpan()).ToArray();
        var accessor = Accessor(View(data, ArrayBuffer), Float, values.Count, "VEC3");
        // Bounds are the smallest and largest value per component; glTF requires them for vertex
        // positions.
        if (bounds)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in values)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            accessor["min"] = new JsonArray(min.X, min.Y, min.Z);
            accessor["max"] = new JsonArray(max.X, max.Y, max.Z);
        }
        return Add(accessor);
    }

    public int Vec2(IReadOnlyList<Vector2> values)
        => Add(Accessor(View(MemoryMarshal.AsBytes(values.ToArray().AsSpan()).ToArray(), ArrayBuffer), Float, values.Count, "VEC2"));

    public int Vec4(IReadOnlyList<Vector4> values)
        => Add(Accessor(View(MemoryMarshal.AsBytes(values.ToArray().AsSpan()).ToArray(), ArrayBuffer), Float, values.Count, "VEC4"));

    /// <summary>
    /// Four joint indices per vertex, one byte each, so a skin can address at most 256 joints.
    /// </summary>
    public int Joints(IReadOnlyList<(byte, byte, byte, byte)> values)
    {
        var data = new byte[values.Count * 4];
        for (var i = 0; i < values.Count; i++)
            (data[i * 4], data[(i * 4) + 1], data[(i * 4) + 2], data[(i * 4) + 3]) = values[i];
        return Add(Accessor(View(data, ArrayBuffer), UnsignedByte, values.Count, "VEC4"));
    }

    /// <summary>
    /// Needs no transpose: System.Numerics keeps the translation in the fourth row, which lands
    /// where glTF's column-major order expects it.
    /// </summary>
    public int Matrices(IReadOnlyList<Matrix4x4> values)
        => Add(Accessor(View(MemoryMarshal.AsBytes(values.ToArray().AsSpan()).ToArray(), null), Float, values.Count, "MAT4"));

    public int Indices(IReadOnlyList<int> values, int vertexCount)
    {
        byte[] data;
        int type;
        // 65,534 vertices still use 16-bit indices and 65,535 switch to 32-bit, which keeps the
        // value 65,535, reserved by glTF, out of use. vertexCount must cover every index, or the
        // cast would wrap.
        if (vertexCount < ushort.MaxValue)
        {
            data = MemoryMarshal.AsBytes(values.Select(i => (ushort)i).ToArray().AsSpan()).ToArray();
            type = UnsignedShort;
        }
        else
        {
            data = MemoryMarshal.AsBytes(values.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
            type = UnsignedInt;
        }
        return Add(Accessor(View(data, ElementArrayBuffer), type, values.Count, "SCALAR"));
    }

    /// <summary>A buffer view of raw bytes (an image), without a target.</summary>
    public int View(byte[] data, int? target)
    {
        // Aligns the start of each view to 4 bytes: after 10 bytes, two zeros are written and the
        // view begins at 12. byteLength leaves the padding out.
        while (mData.Length % 4 != 0)
            mData.WriteByte(0);
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = mData.Length, ["byteLength"] = data.Length };
        if (target is { } t)
            view["target"] = t;
        mData.Write(data);
        Views.Add(view);
        return Views.Count - 1;
    }

    private static JsonObject Accessor(int view, int componentType, int count, string type)
        => new() { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };

    private int Add(JsonObject accessor)
    {
        Accessors.Add(accessor);
        return Accessors.Count - 1;
    }
}
