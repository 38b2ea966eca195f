using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Storage;

/// <summary>
/// Secrets of one profile (the stored password), apart from the preferences. The file and its key
/// are owner-only (0600); each value is sealed with AES-GCM under a random per-install key, bound
/// to its key name, so the file alone reads as noise and a value moved to another key fails to open.
/// </summary>
public sealed class SecretStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly Dictionary<string, string> _sealed = new(StringComparer.Ordinal);
    private byte[]? _key;
    private bool _loaded;

    /// <summary>Secrets kept in <paramref name="filePath"/>, sealed with the key in <paramref name="keyFilePath"/>; read on first use.</summary>
    public SecretStore(string filePath, string keyFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentException.ThrowIfNullOrEmpty(keyFilePath);
        FilePath = filePath;
        KeyFilePath = keyFilePath;
    }

    public static SecretStore Current => EngineContext.Require(nameof(SecretStore)).Secrets;

    private Dictionary<string, string> Sealed
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                Load();
            }
            return _sealed;
        }
    }

    public string FilePath { get; }

    public string KeyFilePath { get; }

    /// <summary>The secret, or null when there is none or it cannot be opened (logged).</summary>
    public string? GetSecret(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Sealed.TryGetValue(key, out var stored))
            return null;
        try
        {
            var blob = Convert.FromBase64String(stored);
            if (blob.Length < NonceSize + TagSize)
                throw new CryptographicException("too short");
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using var aes = new AesGcm(LoadKey(create: false) ?? throw new CryptographicException("the key file is missing"), TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain,
                Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            Log.Error($"SecretStore: the secret '{key}' cannot be opened ({e.Message}); treating it as missing.");
            return null;
        }
    }

    public void SetSecret(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _ = Sealed;
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(LoadKey(create: true)!, TagSize))
        {
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize),
                Encoding.UTF8.GetBytes(key));
        }
        _sealed[key] = Convert.ToBase64String(blob);
        Save();
    }

    public bool HasSecret(string key) => Sealed.ContainsKey(key);

    public void DeleteSecret(string key)
    {
        if (Sealed.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        if (Sealed.Count == 0 && !File.Exists(FilePath))
            return;
        _sealed.Clear();
        Save();
    }

    private void Save()
        => AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_sealed), ownerOnly: true);

    private byte[]? LoadKey(bool create)
    {
        if (_key is not null)
            return _key;
        if (File.Exists(KeyFilePath))
        {
            var bytes = File.ReadAllBytes(KeyFilePath);
            if (bytes.Length == KeySize)
                return _key = bytes;
            if (!create)
                throw new CryptographicException($"the key file {KeyFilePath} is damaged");
        }
        if (!create)
            return null;
        // A new key cannot open values sealed with a lost one.
        if (_sealed.Count > 0)
            Log.Warning($"SecretStore: the key {KeyFilePath} is gone; the {_sealed.Count} stored secret(s) are dropped.");
        _sealed.Clear();
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.WriteAllBytes(KeyFilePath, key, ownerOnly: true);
        return _key = key;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            foreach (var (key, value) in stored ?? [])
                _sealed[key] = value;
        }
        catch (JsonException e)
        {
            Log.Error($"SecretStore: {FilePath} is unreadable ({e.Message}); starting empty.");
        }
    }
}
