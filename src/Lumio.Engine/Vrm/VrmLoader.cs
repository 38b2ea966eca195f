using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Loads VRM 0.x and 1.0 files (GLB with the VRM extensions) as model templates: nodes as
/// transforms, meshes with materials and morph targets, skins, the humanoid bone map (an
/// <see cref="Animation.Animator"/> on the root), look-at, spring bones, expressions and toon
/// materials. 0.x content is turned 180° so that every model faces +Z. Bad input is one log
/// line: a file that cannot be read gives no model; a missing humanoid, missing bones or
/// pictures that do not decode give a model with less. <see cref="Resources"/> loads "PATH.vrm"
/// and "PATH.glb" files with it.
/// </summary>
public static class VrmLoader
{
    /// <summary>The model template in <paramref name="file"/> (off-scene; instantiate it), or null after a log line.</summary>
    public static GameObject? Load(string file) => Load(file, expectVrm: true);

    /// <summary>A plain glTF binary model ("PATH.glb": props, the shadow) read the same way, without the VRM parts.</summary>
    public static GameObject? LoadGltf(string file) => Load(file, expectVrm: false);

    private static GameObject? Load(string file, bool expectVrm)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Vrm: cannot read '{file}': {e.Message}");
            return null;
        }
        return Load(bytes, Path.GetFileNameWithoutExtension(file), Path.GetFileName(file), expectVrm);
    }

    /// <summary>The model template in <paramref name="bytes"/>, named <paramref name="name"/>, or null after a log line.</summary>
    public static GameObject? Load(byte[] bytes, string name, string? source = null, bool expectVrm = true)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        source ??= name;
        VrmDocument document;
        try
        {
            document = VrmDocument.Read(bytes, name);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Vrm: '{source}' is not a VRM model: {e.Message}");
            return null;
        }
        using (document)
        {
            if (expectVrm && !document.IsVrm)
                Log.Warning($"Vrm: '{source}' has no VRM extension; loaded as a plain glTF model without humanoid.");
            try
            {
                return EngineRuntime.Current.BuildOffScene(() => new VrmSceneBuilder(document, source).Build());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Broken accessors or references surface as whatever the glTF reader throws.
                Log.Error($"Vrm: '{source}' could not be built: {e.GetType().Name}: {e.Message}");
                return null;
            }
        }
    }
}
