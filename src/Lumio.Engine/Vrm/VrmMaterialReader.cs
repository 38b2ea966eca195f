/*
 * Turns each entry of the glTF materials array into an engine material, in the same order, so a
 * glTF material index also indexes the result. Read takes the plain glTF colour, texture and alpha
 * settings first, then one of three sources fills the toon parameters: the 1.0 extension, the 0.x
 * property list or a default ramp. Textures are decoded on first use and shared through a cache
 * held by the reader, so materials share them only within one instance. The document must stay
 * undisposed while reading, because the values are pulled from its JSON.
 */
using System.Numerics;
using System.Text.Json;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Materials of a VRM file as engine materials with toon parameters: from "VRMC_materials_mtoon"
/// (1.0), the 0.x "materialProperties" of an MToon shader, or plain glTF colours (then a soft
/// default toon ramp). Textures that do not decode leave their material untextured.
/// </summary>
internal sealed class VrmMaterialReader(VrmDocument document, string file)
{
    /// <summary>
    /// Keyed by glTF texture index; a null value records a texture that could not be decoded.
    /// </summary>
    private readonly Dictionary<int, Texture2D?> _textures = [];

    public Material[] ReadAll()
    {
        var count = document.Root.Get("materials") is { ValueKind: JsonValueKind.Array } items ? items.GetArrayLength() : 0;
        var materials = new Material[count];
        for (var i = 0; i < count; i++)
            materials[i] = Read(i);
        return materials;
    }

    private Material Read(int index)
    {
        var json = document.Element("materials", index);
        var name = json.String("name") ?? $"Material{index}";
        var pbr = json.Get("pbrMetallicRoughness");
        var material = new Material(name)
        {
            Color = LinearToColor(pbr.Vector("baseColorFactor", Vector4.One)),
            Texture = Texture(pbr.Get("baseColorTexture").Int("index"), name),
            DoubleSided = json.Bool("doubleSided"),
        };
        var alphaMode = json.String("alphaMode");
        // The cutoff is 0 for any mode but MASK; the 0.x branch may replace both this and the
        // transparency.
        var toon = new ToonParameters { AlphaCutoff = alphaMode == "MASK" ? json.Float("alphaCutoff", 0.5f) : 0f };
        material.Transparent = alphaMode == "BLEND";

        var extensions = json.Get("extensions");
        // The 1.0 extension wins. Without it, a null lookup or a 0.x entry for another shader
        // fails the name test and falls to the plain branch.
        if (extensions.Get("VRMC_materials_mtoon") is { } mtoon)
            ReadMToon1(mtoon, toon, name);
        else if (Vrm0Properties(index, name) is var properties && properties.String("shader") is "VRM/MToon")
            ReadMToon0(properties, material, toon);
        else
        {
            // A plain glTF material: shade a darker base colour, as the soft light would.
            toon.ShadeColor = material.Color * new Color(0.72f, 0.72f, 0.78f);
            toon.ShadingToony = 0.5f;
            material.Lit = extensions.Get("KHR_materials_unlit") is null;
        }
        material.Toon = toon;
        return material;
    }

    private void ReadMToon1(JsonElement? mtoon, ToonParameters toon, string name)
    {
        toon.ShadeColor = LinearToColor(new Vector4(mtoon.Vector3("shadeColorFactor", Vector3.One), 1f));
        toon.ShadeTexture = Texture(mtoon.Get("shadeMultiplyTexture").Int("index"), name);
        toon.ShadingShift = mtoon.Float("shadingShiftFactor", 0f);
        toon.ShadingToony = mtoon.Float("shadingToonyFactor", 0.9f);
        toon.RimColor = LinearToColor(new Vector4(mtoon.Vector3("parametricRimColorFactor", Vector3.Zero), 1f));
        toon.RimFresnelPower = mtoon.Float("parametricRimFresnelPowerFactor", 5f);
        toon.RimLift = mtoon.Float("parametricRimLiftFactor", 0f);
        // The width is kept only for the two modes named below; a missing or other mode gives no
        // outline. For example, 0.005 in screen mode becomes 0.01.
        var width = mtoon.Float("outlineWidthFactor", 0f);
        // Screen-relative widths are a share of the screen height; at a viewing distance of about
        // two metres that screen is about two metres tall.
        toon.OutlineWidth = mtoon.String("outlineWidthMode") switch
        {
            "worldCoordinates" => width,
            "screenCoordinates" => width * 2f,
            _ => 0f,
        };
        toon.OutlineColor = LinearToColor(new Vector4(mtoon.Vector3("outlineColorFactor", Vector3.Zero), 1f));
        toon.OutlineLightingMix = mtoon.Float("outlineLightingMixFactor", 1f);
    }

    private void ReadMToon0(JsonElement? properties, Material material, ToonParameters toon)
    {
        var floats = properties.Get("floatProperties");
        var vectors = properties.Get("vectorProperties");
        var textures = properties.Get("textureProperties");
        // 0.x colours are stored as shown (gamma), not linear.
        material.Color = ToColor(vectors.Vector("_Color", ToVector(material.Color)));
        // A missing entry reads as -1 and keeps the texture already taken from the glTF base
        // colour.
        if (textures.Int("_MainTex") is var main and >= 0)
            material.Texture = Texture(main, material.Name);
        toon.ShadeColor = ToColor(vectors.Vector("_ShadeColor", new Vector4(0.97f, 0.81f, 0.86f, 1f)));
        toon.ShadeTexture = Texture(textures.Int("_ShadeTexture"), material.Name);
        // 0.x steps from shift to shift + (1 - toony) over N·L; 1.0 from -1 + toony - shift to 1 - toony - shift.
        var shadeShift = floats.Float("_ShadeShift", 0f);
        var shadeToony = floats.Float("_ShadeToony", 0.9f);
        // Both ranges must have the same ends: shift 0 and toony 0.9 step from 0 to 0.1 and become
        // toony 0.95 and shift -0.05, which gives -1 + 0.95 + 0.05 = 0 and 1 - 0.95 + 0.05 = 0.1.
        toon.ShadingToony = (1f + shadeToony) * 0.5f;
        toon.ShadingShift = -(shadeShift + (1f - shadeToony) * 0.5f);
        toon.RimColor = ToColor(vectors.Vector("_RimColor", new Vector4(0, 0, 0, 1)));
        toon.RimFresnelPower = floats.Float("_RimFresnelPower", 1f);
        toon.RimLift = floats.Float("_RimLift", 0f);
        // 0.x outline widths are centimetres.
        toon.OutlineWidth = floats.Float("_OutlineWidthMode", 0f) >= 1f ? floats.Float("_OutlineWidth", 0f) * 0.01f : 0f;
        toon.OutlineColor = ToColor(vectors.Vector("_OutlineColor", new Vector4(0, 0, 0, 1)));
        toon.OutlineLightingMix = floats.Float("_OutlineLightingMix", 1f);
        var blend = floats.Float("_BlendMode", 0f);
        // Values from 1 up to 2 take the 0.x cutoff; others keep the one set from alphaMode.
        if (blend is >= 1f and < 2f)
            toon.AlphaCutoff = floats.Float("_Cutoff", 0.5f);
        // This overrides the glTF alphaMode: a BLEND material whose _BlendMode is 0 or missing
        // ends up not transparent.
        material.Transparent = blend >= 2f;
    }

    /// <summary>
    /// Finds the 0.x entry for a material: the first with the same name wins wherever it stands,
    /// and the entry at the same index serves only when no name matches. Null when the document has
    /// no 0.x extension or neither is found.
    /// </summary>
    private JsonElement? Vrm0Properties(int index, string name)
    {
        if (document.Vrm0 is not { } vrm0)
            return null;
        JsonElement? byIndex = null;
        var i = 0;
        foreach (var properties in ((JsonElement?)vrm0).Array("materialProperties"))
        {
            JsonElement? candidate = properties;
            if (candidate.String("name") == name)
                return candidate;
            if (i++ == index)
                byIndex = candidate;
        }
        return byIndex;
    }

    private Texture2D? Texture(int textureIndex, string materialName)
    {
        if (textureIndex < 0)
            return null;
        // A cached null counts as a hit, so a failed texture is neither decoded nor logged again
        // for the next material.
        if (_textures.TryGetValue(textureIndex, out var cached))
            return cached;
        var texture = Decode(textureIndex, materialName);
        _textures[textureIndex] = texture;
        return texture;
    }

    private Texture2D? Decode(int textureIndex, string materialName)
    {
        // The chain is texture, image, buffer view; a missing link reads as -1 or null and ends in
        // the check below, so an image that has only a URI is not loaded.
        var source = document.Element("textures", textureIndex).Int("source");
        var image = document.Element("images", source);
        var view = image.Int("bufferView");
        if (image is null || view < 0 || view >= document.Model.LogicalBufferViews.Count)
        {
            Log.Warning($"Vrm: '{file}': texture {textureIndex} has no embedded picture; \"{materialName}\" is drawn untextured.");
            return null;
        }
        try
        {
            var bytes = document.Model.LogicalBufferViews[view].Content.ToArray();
            var texture = Texture2D.Decode(bytes);
            texture.Name = image.String("name") ?? $"Texture{textureIndex}";
            return texture;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Vrm: '{file}': texture {textureIndex} does not decode ({e.Message}); \"{materialName}\" is drawn untextured.");
            return null;
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(Math.Clamp(v.X, 0, 1), Math.Clamp(v.Y, 0, 1), Math.Clamp(v.Z, 0, 1), Math.Clamp(v.W, 0, 1));

    /// <summary>glTF colour factors are linear; the engine's colours are as shown.</summary>
    private static Color LinearToColor(Vector4 v) => ToColor(new Vector4(Gamma(v.X), Gamma(v.Y), Gamma(v.Z), v.W));

    /// <summary>
    /// The clamp comes before the power because a negative base would give NaN. Linear 0.5 becomes
    /// about 0.73.
    /// </summary>
    private static float Gamma(float linear) => MathF.Pow(Math.Clamp(linear, 0f, 1f), 1f / 2.2f);
}
