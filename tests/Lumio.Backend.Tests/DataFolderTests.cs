/*
 * Starts real backend hosts on temporary folders and then inspects what they leave on disk: file
 * modes, the secrets file and the location of the folder. Two of the tests begin with a folder as
 * an earlier version would have left it, and check that the host tightens or completes it without
 * losing what was there. The last one needs no host and works through BackendOptions and an
 * environment variable.
 */
using System.Text.Json;
using Lumio.Backend.Hosting;
using Lumio.Backend.Security;
using Lumio.Backend.Storage;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

/// <summary>The data folder holds every account and the secrets: where it is, and that only its owner can read it.</summary>
public class DataFolderTests
{
    /// <summary>
    /// Mode 700. On a folder the execute bit is what lets the owner reach the files inside.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_data_folder_and_the_database_files_are_owner_only(bool existedOpen)
    {
        // Windows has no Unix file modes and the calls below throw there, so the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        // A subfolder that does not exist yet, so in the first case the host has to create it with
        // the right mode itself.
        var data = Path.Combine(db.DataDir, "server");
        if (existedOpen)
        {
            // as an older version left it: readable by everyone
            Directory.CreateDirectory(data);
            File.SetUnixFileMode(data, Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            // SQLite takes a zero-length file as a new database, so the host can start on it while
            // its mode, 644 after the next line, is still there to be tightened.
            await File.WriteAllBytesAsync(Path.Combine(data, StoreFactory.DefaultFileName), []);
            File.SetUnixFileMode(Path.Combine(data, StoreFactory.DefaultFileName), File600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var options = TestBackend.Options(db);
        options.DataDir = data;
        await using (var host = await BackendHost.StartAsync(options))
        {
            using var client = new Client.BackendClient(host.BaseAddress);
            // Writes an account, which gives the query below its one row.
            await client.LoginWithCustomIdAsync(TestBackend.Login("private-files"));

            Assert.Equal(Folder, File.GetUnixFileMode(data));
            // SQLite removes the journal files when the last connection closes: hold one open while looking
            using var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, StoreFactory.DefaultFileName)}");
            reader.Open();
            using (var read = reader.CreateCommand())
            {
                // Opening alone may not touch the file; a query makes the connection really use
                // the database and its journal. SQLite integers arrive as long, hence 1L.
                read.CommandText = "SELECT COUNT(*) FROM users";
                Assert.Equal(1L, read.ExecuteScalar());
            }
            // The write-ahead log can hold account rows that are not yet in the main file, so it
            // needs the same protection as the database.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                var file = Path.Combine(data, StoreFactory.DefaultFileName + suffix);
                Assert.True(File.Exists(file), file);
                Assert.Equal(File600, File.GetUnixFileMode(file));
            }
        }
    }

    [Fact]
    public async Task Secrets_of_an_older_version_gain_the_custom_identifier_key_and_keep_the_others()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        // The bytes 1 to 32: a key of the length expected, and easy to recognise if it comes back
        // changed.
        var roomKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
        await File.WriteAllTextAsync(Path.Combine(db.DataDir, BackendSecrets.FileName), $$"""{"RoomTokenKey":"{{roomKey}}","AdminKey":"OLDADMIN"}""");

        BackendSecrets first, second;
        // The two hosts run one after the other on the same folder. The first has to add the
        // missing key and save it; the second has to load that key, since a new one would differ.
        await using (var a = await BackendHost.StartAsync(TestBackend.Options(db)))
            first = (BackendSecrets)a.Services!.GetService(typeof(BackendSecrets))!;
        await using (var b = await BackendHost.StartAsync(TestBackend.Options(db)))
            second = (BackendSecrets)b.Services!.GetService(typeof(BackendSecrets))!;

        Assert.Equal((roomKey, "OLDADMIN"), (Convert.ToBase64String(first.RoomTokenKey), first.AdminKey));
        Assert.Equal(32, first.CustomIdKey.Length);
        Assert.Equal(first.CustomIdKey, second.CustomIdKey);
        using var stored = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(db.DataDir, BackendSecrets.FileName)));
        Assert.Equal(Convert.ToBase64String(first.CustomIdKey), stored.RootElement.GetProperty("CustomIdKey").GetString());
        // No temporary file may stay behind, as it could hold a copy of the secrets.
        Assert.Empty(Directory.EnumerateFiles(db.DataDir, "*.tmp"));
    }

    [Fact]
    public void The_default_data_folder_is_lumio_server_under_the_XDG_data_home_and_takes_over_the_old_one()
    {
        // The variable belongs to the whole process, so its value is put back in the finally
        // block; a null there removes it again.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Directory.CreateTempSubdirectory("lumio-xdg-").FullName;
        try
        {
            // The XDG rules accept only absolute paths, so a relative value is ignored and the
            // default under the user's home applies.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/lumio/server"), BackendOptions.DefaultDataDir());

            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            Assert.Equal(Path.Combine(home, "lumio", "server"), BackendOptions.DefaultDataDir());
            // Asked for only after the variable points at the temporary home. Plain text can stand
            // for the database, because only its content is compared after the move.
            var legacy = Directory.CreateDirectory(BackendOptions.LegacyDataDir()).FullName;
            File.WriteAllText(Path.Combine(legacy, StoreFactory.DefaultFileName), "accounts");

            new BackendOptions().AdoptLegacyDataDir();

            Assert.Equal("accounts", File.ReadAllText(Path.Combine(home, "lumio", "server", StoreFactory.DefaultFileName)));
            Assert.False(Directory.Exists(legacy));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
            Directory.Delete(home, recursive: true);
        }
    }
}
