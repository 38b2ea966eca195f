using System.Security.Cryptography;
using System.Text.Json;
using Lumio.Backend.Hosting;

namespace Lumio.Backend.Security;

/// <summary>
/// The room-token key and the admin key. Taken from the settings when given; otherwise read from, or
/// generated once into, "secrets.json" in the data folder, readable by the owner only.
/// </summary>
public sealed class BackendSecrets
{
    public const string FileName = "secrets.json";

    public required byte[] RoomTokenKey { get; init; }
    public required string AdminKey { get; init; }

    public static BackendSecrets Resolve(BackendOptions options)
    {
        StoredSecrets? stored = null;
        if (string.IsNullOrEmpty(options.RoomTokenKey) || string.IsNullOrEmpty(options.AdminKey))
            stored = LoadOrCreate(options.DataDir);
        return new BackendSecrets
        {
            RoomTokenKey = Convert.FromBase64String(string.IsNullOrEmpty(options.RoomTokenKey) ? stored!.RoomTokenKey : options.RoomTokenKey),
            AdminKey = string.IsNullOrEmpty(options.AdminKey) ? stored!.AdminKey : options.AdminKey,
        };
    }

    private sealed record StoredSecrets(string RoomTokenKey, string AdminKey);

    private static StoredSecrets LoadOrCreate(string dataDir)
    {
        PrivateFiles.EnsureFolder(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            var existing = JsonSerializer.Deserialize<StoredSecrets>(File.ReadAllText(path));
            if (existing is { RoomTokenKey.Length: > 0, AdminKey.Length: > 0 })
                return existing;
            throw new InvalidDataException($"{path} is damaged; remove it to generate new secrets.");
        }
        var created = new StoredSecrets(
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));
        var temp = path + ".tmp";
        var file = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            file.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, file))
        {
            JsonSerializer.Serialize(stream, created);
            stream.Flush(flushToDisk: true);
        }
        try
        {
            // another process may have created it first: theirs wins so both use one key
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            return LoadOrCreate(dataDir);
        }
        return created;
    }
}
