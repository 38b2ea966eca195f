using System.Text.Json;
using System.Text.Json.Serialization;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Assets;

/// <summary>
/// Assets addressed by path without extension ("Configs/NetConfig") in the Resources tree. Each
/// path loads once; a path that gives nothing answers null from then on without a new attempt.
/// <para>
/// Kinds, in the order a path is resolved: a template registered with <see cref="RegisterTemplate"/>
/// (built once, off-scene); a JSON config bound to the class registered for the path with
/// <see cref="RegisterConfig{T}"/> ("PATH.json"); a file with an extension a loader was registered for; a picture
/// (.png, .jpg) as <see cref="Texture2D"/>; any other file (.json, .txt, .bytes, ...) as <see cref="TextAsset"/>,
/// except that <see cref="Load{T}"/> of an unregistered "PATH.json" binds it to <c>T</c> and registers <c>T</c>.
/// </para>
/// Configs bind with System.Text.Json: public fields and properties by exact name, enums as names or
/// numbers, comments and trailing commas allowed, unknown members ignored. Bad input (malformed
/// JSON, a picture that does not decode, a throwing builder or loader) is one error line naming
/// the path and the reason, and the path counts as missing.
/// </summary>
public static class Resources
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string Root
    {
        get => Current.Root;
        private set => Current.Root = value;
    }

    /// <summary>Raised when an asset is unloaded, so hosts can free what they made of it (GPU copies).</summary>
    public static event Action<object>? Unloaded
    {
        add => Current.Unloaded += value;
        remove => Current.Unloaded -= value;
    }

    private static Dictionary<string, object?> Cache => Current.Cache;

    private static Dictionary<string, Type> Configs => Current.Configs;

    private static Dictionary<string, Func<GameObject>> Templates => Current.Templates;

    private static List<(string Extension, Func<string, object?> Load)> Loaders => Current.Loaders;

    private static State Current => EngineContext.Require(nameof(Resources)).Resources;

    public static void SetRoot(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        Cache.Clear();
    }

    public static void RegisterConfig<T>(string path) where T : class => RegisterConfig(path, typeof(T));

    public static void RegisterConfig(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Configs[CheckedPath(path)] = type;
        Cache.Remove(path);
    }

    /// <summary>Registers the builder of an object template; it runs once, on the first load of the path.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Templates[CheckedPath(path)] = build;
        Cache.Remove(path);
    }

    /// <summary>Loads files ending in <paramref name="extension"/> (".vrm") with <paramref name="load"/>(full file path).</summary>
    public static void RegisterLoader(string extension, Func<string, object?> load)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(load);
        if (extension[0] != '.')
            extension = "." + extension;
        Loaders.RemoveAll(l => l.Extension == extension);
        Loaders.Add((extension, load));
        ForgetMisses();
    }

    public static object? Load(string path) => Load(path, null);

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var asset = Load(path, typeof(T));
        if (asset is null || asset is T)
            return asset as T;
        Log.Error($"Resources: '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>Forgets a loaded asset (templates are destroyed); a later load of its path loads it again.</summary>
    public static void Unload(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var paths = Cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray();
        if (paths.Length == 0)
            return;
        foreach (var path in paths)
            Cache.Remove(path);
        Release(asset);
    }

    public static bool IsLoaded(string path) => Cache.TryGetValue(path, out var asset) && asset is not null;

    internal static void UnloadAll()
    {
        var assets = Cache.Values.Where(a => a is not null).Distinct(ReferenceEqualityComparer.Instance).ToArray();
        Cache.Clear();
        foreach (var asset in assets)
            Release(asset!);
    }

    private static void Release(object asset)
    {
        if (asset is GameObject template)
            EngineObject.DestroyImmediate(template);
        if (asset is Texture2D texture)
            texture.GpuHandle = null;
        try
        {
            Current.RaiseUnloaded(asset);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static object? Load(string path, Type? wanted)
    {
        // Only valid paths are cached, so a hit needs no checks.
        if (path is not null && Cache.TryGetValue(path, out var cached))
        {
            if (cached is not EngineObject { IsDestroyed: true })
                return cached;
            Cache.Remove(path);
        }
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Resources: empty path.");
            return null;
        }
        if (!IsValid(path))
        {
            Log.Error($"Resources: invalid path '{path}' (use 'Folder/Name' without extension, '..' or a leading '/').");
            return null;
        }
        var asset = LoadUncached(path, wanted);
        Cache[path] = asset;
        return asset;
    }

    private static object? LoadUncached(string path, Type? wanted)
    {
        if (Templates.TryGetValue(path, out var build))
            return BuildTemplate(path, build);

        var basePath = Path.Combine(Root, path);
        if (Configs.TryGetValue(path, out var configType))
            return File.Exists(basePath + ".json") ? ReadConfig(path, basePath + ".json", configType) : null;

        foreach (var (extension, load) in Loaders)
        {
            var file = basePath + extension;
            if (File.Exists(file))
                return RunLoader(path, file, load);
        }
        if (wanted != typeof(TextAsset))
        {
            foreach (var extension in PictureExtensions)
            {
                var file = basePath + extension;
                if (File.Exists(file))
                    return ReadTexture(path, file);
            }
        }
        var text = FindTextFile(basePath);
        if (text is null)
            return null;
        if (wanted is not null && IsConfigType(wanted) && text.EndsWith(".json", StringComparison.Ordinal))
        {
            Configs[path] = wanted;
            return ReadConfig(path, text, wanted);
        }
        return Named(new TextAsset(File.ReadAllBytes(text)), path);
    }

    private static GameObject? BuildTemplate(string path, Func<GameObject> build)
    {
        try
        {
            var template = EngineRuntime.Current.BuildOffScene(build);
            if (template is null)
            {
                Log.Error($"Resources: the template builder of '{path}' returned nothing.");
                return null;
            }
            if (template.Scene is not null)
            {
                Log.Error($"Resources: the template builder of '{path}' returned an object that lives in a scene.");
                return null;
            }
            return template;
        }
        catch (Exception e)
        {
            Log.Error($"Resources: the template builder of '{path}' failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static object? ReadConfig(string path, string file, Type type)
    {
        try
        {
            var config = JsonSerializer.Deserialize(File.ReadAllText(file), type, JsonOptions);
            if (config is null)
                Log.Error($"Resources: '{path}' holds null, not a {type.Name}.");
            return config is null ? null : Named(config, path);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Resources: '{path}' is not a valid {type.Name}: {e.Message}");
            return null;
        }
    }

    private static Texture2D? ReadTexture(string path, string file)
    {
        try
        {
            return Named(Texture2D.Decode(File.ReadAllBytes(file)), path);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Resources: '{path}' ({Path.GetFileName(file)}) is {e.Message}.");
            return null;
        }
    }

    private static object? RunLoader(string path, string file, Func<string, object?> load)
    {
        try
        {
            var asset = load(file);
            return asset is null ? null : Named(asset, path);
        }
        catch (Exception e)
        {
            Log.Error($"Resources: '{path}' ({Path.GetFileName(file)}) failed to load: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static string? FindTextFile(string basePath)
    {
        var folder = Path.GetDirectoryName(basePath)!;
        if (!Directory.Exists(folder))
            return null;
        var stem = Path.GetFileName(basePath);
        foreach (var file in Directory.EnumerateFiles(folder, stem + ".*").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            // Only "stem.ext": "stem.part.ext" belongs to another path.
            if (name.IndexOf('.', stem.Length + 1) < 0 && !name.EndsWith(".meta", StringComparison.Ordinal))
                return file;
        }
        return null;
    }

    private static T Named<T>(T asset, string path) where T : class
    {
        if (asset is EngineObject obj && string.IsNullOrEmpty(obj.Name))
            obj.Name = path[(path.LastIndexOf('/') + 1)..];
        return asset;
    }

    private static bool IsConfigType(Type type)
        => type != typeof(object) && type != typeof(EngineObject) && type != typeof(TextAsset)
            && type != typeof(Texture2D) && type != typeof(GameObject) && !type.IsInterface && !type.IsAbstract;

    private static void ForgetMisses()
    {
        foreach (var path in Cache.Where(p => p.Value is null).Select(p => p.Key).ToArray())
            Cache.Remove(path);
    }

    private static string CheckedPath(string path)
        => IsValid(path) ? path : throw new ArgumentException($"Invalid resource path '{path}'.", nameof(path));

    private static bool IsValid(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path[^1] == '/' || path.Contains('\\') || path.Contains('\0'))
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        return true;
    }

    /// <summary>The loaded and registered assets of one engine context.</summary>
    internal sealed class State(string root)
    {
        public readonly Dictionary<string, object?> Cache = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Type> Configs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<GameObject>> Templates = new(StringComparer.Ordinal);
        public readonly List<(string Extension, Func<string, object?> Load)> Loaders =
        [
            (".vrm", Vrm.VrmLoader.Load),
            (".glb", Vrm.VrmLoader.LoadGltf),
        ];

        public event Action<object>? Unloaded;

        public string Root { get; set; } = Path.GetFullPath(root);

        public void RaiseUnloaded(object asset) => Unloaded?.Invoke(asset);
    }
}
