/*
 * Builds a complete GLB for the ground shadow in memory, without any input. Glb appends the quad's
 * vertices, indices and the PNG made by Png to one GltfBuffer, and the JSON refers to each piece
 * by the number the buffer hands back. The buffer has to be filled before its bytes are read,
 * because the declared length is taken from them; Pack then joins JSON and bytes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using StbImageWriteSharp;

namespace Lumio.AvatarGen.Export;

/// <summary>The blob shadow: a floor quad just above y = 0 with a soft round alpha texture, drawn unlit and blended.</summary>
internal static class ShadowModel
{
    public const int TextureSize = 64;
    public const float HalfSize = 0.4f;

    public static byte[] Glb()
    {
        var buffer = new GltfBuffer();
        var h = HalfSize;
        // Lifted slightly so the quad does not share a plane with a floor at y = 0 and flicker
        // through depth fighting.
        var y = 0.003f;
        var positions = new[] { new Vector3(-h, y, -h), new Vector3(h, y, -h), new Vector3(h, y, h), new Vector3(-h, y, h) };
        var uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        // Triangles 0, 2, 1 and 0, 3, 2 wind counter-clockwise seen from above: (p2 - p0) x (p1 -
        // p0) points to +Y. The opposite order would be culled from above, as the material is
        // single-sided.
        var primitive = new JsonObject
        {
            ["attributes"] = new JsonObject
            {
                ["POSITION"] = buffer.Vectors(positions, true),
                ["NORMAL"] = buffer.Vectors([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], false),
                ["TEXCOORD_0"] = buffer.Vec2(uvs),
            },
            ["indices"] = buffer.Indices([0, 2, 1, 0, 3, 2], 4),
            ["material"] = 0,
            ["mode"] = 4,
        };
        var image = buffer.View(Png(), null);
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Lumio.AvatarGen" },
            ["extensionsUsed"] = new JsonArray("KHR_materials_unlit"),
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Shadow", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject { ["name"] = "Shadow", ["primitives"] = new JsonArray(primitive) }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Shadow",
                ["pbrMetallicRoughness"] = new JsonObject
                {
                    ["baseColorFactor"] = new JsonArray(1f, 1f, 1f, 1f),
                    ["baseColorTexture"] = new JsonObject { ["index"] = 0 },
                    ["metallicFactor"] = 0f,
                    ["roughnessFactor"] = 1f,
                },
                ["alphaMode"] = "BLEND",
                ["doubleSided"] = false,
                ["extensions"] = new JsonObject { ["KHR_materials_unlit"] = new JsonObject() },
            }),
            ["textures"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["source"] = 0 }),
            ["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 33071, ["wrapT"] = 33071 }),
            ["images"] = new JsonArray(new JsonObject { ["bufferView"] = image, ["mimeType"] = "image/png" }),
            ["accessors"] = buffer.Accessors,
            ["bufferViews"] = buffer.Views,
        };
        var bin = buffer.Bytes;
        // Rounds up to a multiple of 4, the alignment of GLB chunks: 4097 becomes 4100 and 4100
        // stays.
        gltf["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = (bin.Length + 3) & ~3 });
        // Qualified with the namespace because plain Glb here means the method of this class.
        return Export.Glb.Pack(gltf, bin);
    }

    /// <summary>Black with an alpha that falls off smoothly from the centre to nothing at the rim.</summary>
    public static byte[] Png()
    {
        const int n = TextureSize;
        var pixels = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = ((x + 0.5f) / n * 2) - 1;
                var dy = ((y + 0.5f) / n * 2) - 1;
                // Clamping keeps the corners, where the distance reaches about 1.39, at s = 0 and
                // so fully transparent.
                var r = MathF.Min(1, MathF.Sqrt((dx * dx) + (dy * dy)));
                var s = 1 - r;
                // Smoothstep of s scaled to a peak of 0.55: halfway out, s = 0.5 gives 0.275,
                // stored as 70. The slope is zero at both centre and rim, so no edge shows.
                var alpha = 0.55f * s * s * (3 - (2 * s));
                pixels[((y * n) + x) * 4 + 3] = (byte)MathF.Round(alpha * 255);
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, n, n, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
