using System.Security.Cryptography;
using System.Text.Json;
using Lumio.Backend.Hosting;

namespace Lumio.Backend.Security;

/// <summary>
/// The room-token key, the admin key and the key of the custom-identifier hash. Taken from the settings
/// when given; otherwise read from, or generated once into, "secrets.json" in the data folder, readable by the owner only.
/// </summary>
public sealed class BackendSecrets
{
    public const string FileName = "secrets.json";

    public required byte[] RoomTokenKey { get; init; }
    public required string AdminKey { get; init; }
    public required byte[] CustomIdKey { get; init; }

    public static BackendSecrets Resolve(BackendOptions options)
    {
        StoredSecrets? stored = null;
        if (string.IsNullOrEmpty(options.RoomTokenKey) || string.IsNullOrEmpty(options.AdminKey) || string.IsNullOrEmpty(options.CustomIdKey))
            stored = LoadOrCreate(options.DataDir);
        return new BackendSecrets
        {
            RoomTokenKey = Convert.FromBase64String(string.IsNullOrEmpty(options.RoomTokenKey) ? stored!.RoomTokenKey : options.RoomTokenKey),
            AdminKey = string.IsNullOrEmpty(options.AdminKey) ? stored!.AdminKey : options.AdminKey,
            CustomIdKey = Convert.FromBase64String(string.IsNullOrEmpty(options.CustomIdKey) ? stored!.CustomIdKey! : options.CustomIdKey),
        };
    }

    /// <summary>The custom-identifier key is null in files written before it existed.</summary>
    private sealed record StoredSecrets(string RoomTokenKey, string AdminKey, string? CustomIdKey);

    private static StoredSecrets LoadOrCreate(string dataDir)
    {
        PrivateFiles.EnsureFolder(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            PrivateFiles.RestrictIfPresent(path);
            var existing = JsonSerializer.Deserialize<StoredSecrets>(File.ReadAllText(path));
            if (existing is not { RoomTokenKey.Length: > 0, AdminKey.Length: > 0 })
                throw new InvalidDataException($"{path} is damaged; remove it to generate new secrets.");
            if (existing.CustomIdKey is { Length: > 0 })
                return existing;
            // a file from before the custom-identifier key: add it, keeping the others
            Write(path, existing with { CustomIdKey = NewKey() }, replace: true);
            return LoadOrCreate(dataDir);
        }
        var created = new StoredSecrets(NewKey(), Convert.ToHexString(RandomNumberGenerator.GetBytes(24)), NewKey());
        // another process may have created it first: theirs wins so both use one key
        return Write(path, created, replace: false) ? created : LoadOrCreate(dataDir);
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>Writes the file whole or not at all; false when it exists and <paramref name="replace"/> is false.</summary>
    private static bool Write(string path, StoredSecrets secrets, bool replace)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var file = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            file.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, file))
        {
            JsonSerializer.Serialize(stream, secrets);
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, path, overwrite: replace);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            return false;
        }
    }
}
