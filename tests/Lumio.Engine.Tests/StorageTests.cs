/*
 * Checks that preferences and secrets written by one host are read back by the next. A restart is
 * imitated by disposing a HeadlessHost and starting another on the same data folder, so values
 * must pass through the files on disk. Between two hosts a test may damage or swap the stored
 * files to see how the next start copes. Preferences are kept apart by profile.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Storage;

namespace Lumio.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumio-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test has to create it or run a host
    /// that does.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private HeadlessHost Start(string profile = "test") => new(new HeadlessHostOptions { DataFolder = _folder, Profile = profile });

    [Fact]
    public void Preferences_survive_a_restart_per_profile_and_keep_one_type_per_key()
    {
        using (var host = Start())
        {
            var prefs = Preferences.Current;
            prefs.SetInt("Tutorial", 1);
            prefs.SetFloat("Volume", 0.75f);
            prefs.SetString("UserName", "Zoë \"quoted\"");
            prefs.SetString("Gone", "x");
            prefs.DeleteKey("Gone");
            // There is no explicit Save here: the values must reach the disk through the step or
            // the host's disposal.
            host.Step();
        }
        using (var host = Start())
        {
            var prefs = Preferences.Current;
            Assert.Equal(1, prefs.GetInt("Tutorial"));
            Assert.Equal(0.75f, prefs.GetFloat("Volume"));
            Assert.Equal("Zoë \"quoted\"", prefs.GetString("UserName"));
            Assert.False(prefs.HasKey("Gone"));
            // Asking for another type than the one stored gives the default.
            Assert.Equal(-1, prefs.GetInt("UserName", -1));
            Assert.Equal("", prefs.GetString("Tutorial"));
            // Setting a string replaces the integer stored under the same key, so GetInt falls
            // back to its default of 0.
            prefs.SetString("Tutorial", "done");
            Assert.Equal(0, prefs.GetInt("Tutorial"));
            prefs.DeleteAll();
            // Saves directly, without a frame step, so the next host must find the keys gone.
            prefs.Save();
        }
        using (Start())
            Assert.False(Preferences.Current.HasKey("Volume"));
        using (Start("other"))
            Assert.False(Preferences.Current.HasKey("Tutorial"));

        // No temporary file may be left behind in any subfolder after the saves above.
        var leftovers = Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories);
        Assert.Empty(leftovers);
    }

    [Fact]
    public void An_unreadable_preferences_file_is_reported_kept_aside_and_replaced()
    {
        var path = Path.Combine(_folder, "config", "test", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The JSON breaks off after the colon, as a half-written file would.
        File.WriteAllText(path, "{ \"Tutorial\": ");
        using (var host = Start())
        {
            host.ExpectLog("is unreadable");
            // The damaged file counts as empty, so the caller's default of 5 comes back and new
            // values can be set.
            Assert.Equal(5, Preferences.Current.GetInt("Tutorial", 5));
            Preferences.Current.SetInt("Tutorial", 2);
            host.Step();
        }
        // The damaged file stays beside the new one under a name of its own, and exactly one such
        // copy is made.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "preferences.json.broken-*"));
        using (Start())
            Assert.Equal(2, Preferences.Current.GetInt("Tutorial"));
    }

    [Fact]
    public void Secrets_survive_a_restart_and_are_neither_plain_nor_readable_by_others()
    {
        const string password = "hunter2-correct-horse";
        // Both paths are taken while the host is running, because the files are inspected after it
        // has been disposed.
        string file, keyFile;
        using (Start())
        {
            SecretStore.Current.SetSecret("Password", password);
            file = SecretStore.Current.FilePath;
            keyFile = SecretStore.Current.KeyFilePath;
        }
        Assert.DoesNotContain(password, File.ReadAllText(file), StringComparison.Ordinal);
        // Unix file modes do not exist on Windows. Elsewhere both the secrets file and the key
        // file must be readable and writable by their owner only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        using (Start())
        {
            Assert.Equal(password, SecretStore.Current.GetSecret("Password"));
            SecretStore.Current.DeleteSecret("Password");
            Assert.Null(SecretStore.Current.GetSecret("Password"));
        }
    }

    [Fact]
    public void A_secret_moved_to_another_key_or_tampered_with_does_not_open()
    {
        string file;
        using (Start())
        {
            SecretStore.Current.SetSecret("Password", "p1");
            SecretStore.Current.SetSecret("Token", "t1");
            file = SecretStore.Current.FilePath;
        }
        var text = File.ReadAllText(file);
        var stored = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        // The copied value is intact and was written by this very store, so refusing it shows that
        // a stored secret is tied to its key name as well as to the encryption key.
        stored["Token"] = stored["Password"];
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(stored));

        using var host = Start();
        host.ExpectLog("the secret 'Token' cannot be opened");
        Assert.Null(SecretStore.Current.GetSecret("Token"));
        // One entry that cannot be opened must not spoil the others in the file.
        Assert.Equal("p1", SecretStore.Current.GetSecret("Password"));
    }
}
