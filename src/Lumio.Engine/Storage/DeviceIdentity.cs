/*
 * Computes a stable identifier by hashing the machine's id together with an install id stored in
 * the data folder. Derive asks for both parts and hashes them; storage and read errors are turned
 * into fallback values, so an identifier is still produced.
 */
using System.Security.Cryptography;
using System.Text;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Storage;

/// <summary>
/// Derives the device identifier from this machine's id and a random id generated once per profile,
/// so it stays the same across runs, differs between profiles, and a copied data folder on another
/// machine gives another identifier.
/// </summary>
internal static class DeviceIdentity
{
    private const string FileName = "device-id";

    public static string Derive(string dataFolder)
    {
        var installId = LoadOrCreateInstallId(dataFolder);
        // The line breaks keep the parts from running together. Changing this text in any way
        // changes the identifier of existing installs.
        var material = $"lumio-device\n{MachineId()}\n{installId}";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(material));
        // SHA-256 gives 32 bytes, or 64 hex digits, of which the first 40 are kept.
        return Convert.ToHexStringLower(hash)[..40];
    }

    private static string LoadOrCreateInstallId(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                // Matches what is written below: 16 random bytes make 32 hex digits. Anything
                // else, such as an empty file, is replaced, which also changes the device
                // identifier.
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                    return stored;
                Log.Warning($"App: {path} is damaged; generating a new device id.");
            }
            var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            AtomicFile.WriteAllText(path, created, ownerOnly: true);
            return created;
        }
        catch (IOException e)
        {
            Log.Warning($"App: cannot keep the device id in {path}: {e.Message}");
            // Not random, so the identifier stays the same between runs while the folder cannot be
            // used, though profiles in this state share it.
            return "unsaved-" + Environment.MachineName;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"App: cannot keep the device id in {path}: {e.Message}");
            return "unsaved-" + Environment.MachineName;
        }
    }

    private static string MachineId()
    {
        // Tried in order; a missing, empty or unreadable file passes on to the next, and the
        // machine name is the last resort.
        foreach (var candidate in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(candidate))
                {
                    var id = File.ReadAllText(candidate).Trim();
                    if (id.Length > 0)
                        return id;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return Environment.MachineName;
    }
}
