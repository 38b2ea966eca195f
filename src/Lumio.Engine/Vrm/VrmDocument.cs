using System.Buffers.Binary;
using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Lumio.Engine.Vrm;

/// <summary>
/// One VRM file read: the glTF model (geometry, skins, nodes) and its JSON, where the VRM
/// extensions live. Which VRM generation it is comes from its extension: "VRMC_vrm" is 1.0, "VRM" is 0.x.
/// </summary>
internal sealed class VrmDocument : IDisposable
{
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;

    private readonly JsonDocument _json;

    private VrmDocument(ModelRoot model, JsonDocument json, string name)
    {
        Model = model;
        _json = json;
        Name = name;
        var extensions = Root.Get("extensions");
        Vrm1 = extensions.Get("VRMC_vrm");
        Vrm0 = Vrm1 is null ? extensions.Get("VRM") : null;
        SpringBone1 = extensions.Get("VRMC_springBone");
    }

    public string Name { get; }

    public ModelRoot Model { get; }

    public JsonElement Root => _json.RootElement;

    /// <summary>The VRMC_vrm extension of a 1.0 file.</summary>
    public JsonElement? Vrm1 { get; }

    /// <summary>The VRM extension of a 0.x file.</summary>
    public JsonElement? Vrm0 { get; }

    public JsonElement? SpringBone1 { get; }

    public bool IsVrm0 => Vrm0 is not null;

    public bool IsVrm => Vrm0 is not null || Vrm1 is not null;

    public JsonElement? Element(string array, int index)
    {
        if (index < 0 || Root.Get(array) is not { ValueKind: JsonValueKind.Array } items || index >= items.GetArrayLength())
            return null;
        return items[index];
    }

    /// <exception cref="InvalidDataException">The bytes are not a GLB file that the glTF reader takes.</exception>
    public static VrmDocument Read(byte[] bytes, string name)
    {
        var json = ReadJsonChunk(bytes);
        ModelRoot model;
        try
        {
            // Real files break small rules (unnormalised weights, loose accessor bounds): read them anyway.
            model = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = ValidationMode.Skip });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            json.Dispose();
            throw new InvalidDataException($"not a readable glTF binary ({e.Message})", e);
        }
        return new VrmDocument(model, json, name);
    }

    private static JsonDocument ReadJsonChunk(byte[] bytes)
    {
        if (bytes.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic)
            throw new InvalidDataException("not a glTF binary (no GLB header)");
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (declared > bytes.Length)
            throw new InvalidDataException($"truncated: the header declares {declared} bytes, the file has {bytes.Length}");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)) != JsonChunk || length > bytes.Length - 20)
            throw new InvalidDataException("the JSON chunk is missing or cut short");
        try
        {
            return JsonDocument.Parse(bytes.AsMemory(20, (int)length));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the JSON chunk is not valid JSON ({e.Message})", e);
        }
    }

    public void Dispose() => _json.Dispose();
}
