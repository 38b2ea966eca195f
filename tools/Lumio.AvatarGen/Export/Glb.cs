/*
 * Writes a 12-byte header, then the JSON chunk and the binary chunk, each with its own 8-byte
 * header and padded to a multiple of 4.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumio.AvatarGen.Export;

/// <summary>Packs a glTF JSON document and its binary chunk into GLB bytes.</summary>
internal static class Glb
{
    public static byte[] Pack(JsonObject gltf, byte[] bin)
    {
        var json = Encoding.UTF8.GetBytes(gltf.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        var jsonPadded = Pad(json, (byte)' ');
        var binPadded = Pad(bin, 0);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        // Counts padded lengths: 5 bytes of JSON and 6 of binary give 12 + 8 + 8 + 8 + 8 = 44.
        w.Write((uint)(12 + 8 + jsonPadded.Length + 8 + binPadded.Length));
        w.Write((uint)jsonPadded.Length);
        w.Write(0x4E4F534Au);
        w.Write(jsonPadded);
        w.Write((uint)binPadded.Length);
        w.Write(0x004E4942u);
        w.Write(binPadded);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// JSON is filled with spaces, since zero bytes would not parse as JSON whitespace.
    /// </summary>
    private static byte[] Pad(byte[] data, byte fill)
    {
        var padded = new byte[(data.Length + 3) & ~3];
        data.CopyTo(padded, 0);
        for (var i = data.Length; i < padded.Length; i++)
            padded[i] = fill;
        return padded;
    }
}
