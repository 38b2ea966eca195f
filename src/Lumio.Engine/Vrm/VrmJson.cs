/*
 * Reads values out of the glTF JSON by member name without throwing on absent members or wrong
 * kinds. The typed readers all go through Get, which turns an absent member, a JSON null or a
 * non-object parent into null. Because the nullable overload passes that null on, lookups can be
 * chained through several levels and only the last read needs a fallback.
 */
using System.Numerics;
using System.Text.Json;

namespace Lumio.Engine.Vrm;

/// <summary>Tolerant reads from the glTF JSON: a missing or mistyped member gives the default.</summary>
internal static class VrmJson
{
    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object.
    /// </summary>
    public static JsonElement? Get(this JsonElement element, string name)
        => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
            && value.ValueKind != JsonValueKind.Null ? value : null;

    public static JsonElement? Get(this JsonElement? element, string name) => element is { } e ? e.Get(name) : null;

    /// <summary>
    /// Very large numbers can parse to infinity, so the finite check sends them to the fallback
    /// too.
    /// </summary>
    public static float Float(this JsonElement? element, string name, float fallback)
        => element.Get(name) is { ValueKind: JsonValueKind.Number } v && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : fallback;

    /// <summary>
    /// A fraction or a number beyond 32 bits also gives the fallback; the default of -1 is no valid
    /// index, so callers can read it as "no reference".
    /// </summary>
    public static int Int(this JsonElement? element, string name, int fallback = -1)
        => element.Get(name) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt32(out var i) ? i : fallback;

    public static bool Bool(this JsonElement? element, string name, bool fallback = false)
        => element.Get(name) is { } v && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public static string? String(this JsonElement? element, string name)
        => element.Get(name) is { ValueKind: JsonValueKind.String } v ? v.GetString() : null;

    public static IEnumerable<JsonElement> Array(this JsonElement? element, string name)
        => element.Get(name) is { ValueKind: JsonValueKind.Array } v ? v.EnumerateArray() : [];

    public static IEnumerable<JsonProperty> Members(this JsonElement? element, string name)
        => element.Get(name) is { ValueKind: JsonValueKind.Object } v ? v.EnumerateObject() : [];

    /// <summary>Up to four numbers of an array member ("[1, 0.5, 0]"); missing entries keep the fallback's.</summary>
    public static Vector4 Vector(this JsonElement? element, string name, Vector4 fallback)
    {
        if (element.Get(name) is not { ValueKind: JsonValueKind.Array } array)
            return fallback;
        Span<float> values = [fallback.X, fallback.Y, fallback.Z, fallback.W];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (i == 4)
                break;
            if (item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var f) && float.IsFinite(f))
                values[i] = f;
            // The position advances even past a bad entry, so later ones stay in place: [1, "x",
            // 0] over a fallback of (1, 1, 1, 1) gives (1, 1, 0, 1).
            i++;
        }
        return new Vector4(values[0], values[1], values[2], values[3]);
    }

    public static Vector3 Vector3(this JsonElement? element, string name, Vector3 fallback)
    {
        // The W of 0 is only filler and is dropped below.
        var v = element.Vector(name, new Vector4(fallback, 0));
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>A VRM 0.x vector written as an object {"x":..,"y":..,"z":..}.</summary>
    public static Vector3 XYZ(this JsonElement? element, string name, Vector3 fallback)
    {
        var v = element.Get(name);
        return v is { ValueKind: JsonValueKind.Object }
            ? new Vector3(v.Float("x", fallback.X), v.Float("y", fallback.Y), v.Float("z", fallback.Z))
            : fallback;
    }
}
