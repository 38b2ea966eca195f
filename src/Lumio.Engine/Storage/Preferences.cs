/*
 * Keeps int, float and string values in memory and mirrors them to a JSON file. The first access
 * through Values loads the file; setters and deletes then change the dictionary and raise a flag,
 * which SaveIfChanged checks before calling Save. Each value is stored under its type's name, so a
 * number comes back as the type it was set with. A file that cannot be parsed is moved aside and
 * the store starts empty.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Storage;

/// <summary>
/// Typed key/value preferences of one profile, kept as JSON. Changes are written at the end of the
/// frame (or on <see cref="Save"/>) through a temporary file and a rename, so a crash never leaves
/// half a file. A key holds one type; setting another type replaces it.
/// </summary>
public sealed class Preferences
{
    /// <summary>
    /// Read through Values except where loading has already happened or is under way; direct access
    /// before that would miss the stored entries.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _changed;
    private bool _loaded;

    /// <summary>Preferences kept in <paramref name="filePath"/>; the file is read on first use.</summary>
    public Preferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
    }

    /// <summary>The preferences of the running profile, set up by the host.</summary>
    public static Preferences Current => EngineContext.Require(nameof(Preferences)).Preferences;

    public string FilePath { get; }

    private Dictionary<string, object> Values
    {
        get
        {
            if (!_loaded)
            {
                // Set before loading, so the file is read once, even when it turns out to be
                // missing or broken.
                _loaded = true;
                Load();
            }
            return _values;
        }
    }

    /// <summary>
    /// A key holding another type counts as missing: after SetFloat("a", 1), GetInt("a", 5) returns
    /// 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        // JSON has no form for NaN or infinity, so they are stopped here and not later, when the
        // file is written.
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Preferences keep finite numbers only.");
        Set(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
            _changed = true;
    }

    public void DeleteAll()
    {
        // Going through Values loads the file first; otherwise a later first read would bring the
        // deleted entries back.
        if (Values.Count == 0)
            return;
        _values.Clear();
        _changed = true;
    }

    /// <summary>Writes the file now.</summary>
    public void Save()
    {
        var root = new JsonObject();
        // Values loads the file if nothing has yet, so saving early does not wipe it. Sorting by
        // key makes the output independent of insertion order.
        foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The type is written with the value, as in "volume": { "float": 1 }, since a bare 1
            // could be either an int or a float.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), ownerOnly: true);
        // Reached only if the write succeeded; an exception from an explicit Save goes to the
        // caller with the flag unchanged.
        _changed = false;
    }

    internal void SaveIfChanged()
    {
        if (!_changed)
            return;
        try
        {
            Save();
        }
        catch (IOException e)
        {
            // Cleared on failure too, so a full disk does not cause a write and a log line on each
            // call. The values stay in memory, and the next change triggers another attempt.
            _changed = false;
            Log.Error($"Preferences: cannot write {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            _changed = false;
            Log.Error($"Preferences: cannot write {FilePath}: {e.Message}");
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Equals also compares the boxed type: int 1 over float 1 counts as a change and replaces
        // the type, while setting the same int again causes no write.
        if (Values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _values[key] = value;
        _changed = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                // One malformed entry rejects the whole file, since the exception leads to the
                // handler below.
                if (node is not JsonObject entry || entry.Count != 1)
                    throw new JsonException($"entry '{key}' is not {{\"int\"|\"float\"|\"string\": value}}");
                var (kind, value) = entry.First();
                _values[key] = kind switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => value!.GetValue<float>(),
                    "string" => value!.GetValue<string>(),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{kind}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // Entries read before the error are dropped as well, so the store is never half
            // loaded.
            _values.Clear();
            // The UTC time in the name keeps earlier broken copies, unless two fall within the
            // same second.
            var kept = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            TryMove(FilePath, kept);
            Log.Error($"Preferences: {FilePath} is unreadable ({e.Message}); starting empty, the old file is kept as {kept}.");
        }
    }

    /// <summary>
    /// An IOException is ignored so that loading still ends with an empty, usable store.
    /// </summary>
    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (IOException)
        {
        }
    }
}
