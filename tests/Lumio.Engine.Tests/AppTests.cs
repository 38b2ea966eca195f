/*
 * Tests the application-wide services behind the static App class, along with command-line options
 * and profile folders. Most tests start a headless host on a temporary folder, read or call App
 * while that host is alive, and inspect what the host recorded, such as opened addresses and log
 * entries. Hosts started one after another in a test share the folder, which is how values kept
 * across restarts are checked. Two tests change the process's XDG environment variables and put
 * them back in a finally block.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;

namespace Lumio.Engine.Tests;

public sealed class AppTests : IDisposable
{
    /// <summary>
    /// Unique to each test, as xUnit makes a new instance of the class for every test case.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumio-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests start no host, so the folder may never have been created.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Every host started through here uses the same data folder, so a second call acts like a
    /// restart of the application.
    /// </summary>
    private HeadlessHost Start(string profile = "test", string? deviceId = null)
        => new(new HeadlessHostOptions { DataFolder = _folder, Profile = profile, DeviceId = deviceId });

    [Fact]
    public void The_device_id_is_stable_per_profile_and_can_be_overridden()
    {
        string first, other;
        // Each host is disposed before the next starts, so App answers for one host at a time and
        // the second read must come from what the first one stored.
        using (Start())
            first = App.DeviceId;
        using (Start())
            Assert.Equal(first, App.DeviceId);
        using (Start("second"))
            other = App.DeviceId;
        // An id given in the options wins over the one already stored for the same profile.
        using (Start(deviceId: "device-from-cli"))
            Assert.Equal("device-from-cli", App.DeviceId);

        // A generated id is 40 lowercase hexadecimal digits; an override, as above, need not have
        // that form.
        Assert.Matches("^[0-9a-f]{40}$", first);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Folders_sit_per_profile_under_the_host_folder_and_the_version_is_set()
    {
        using var host = Start("alice");
        Assert.Equal("alice", App.Profile);
        Assert.Equal(Path.Combine(_folder, "data", "alice"), App.DataFolder);
        Assert.Equal(Path.Combine(_folder, "cache", "alice"), App.CacheFolder);
        Assert.Equal(Path.Combine(_folder, "config", "alice"), App.ConfigFolder);
        Assert.Matches(@"^\d+\.\d+", App.Version);
    }

    [Theory]
    [InlineData("https://example.org/terms?a=1", true)]
    [InlineData("http://localhost:47800/", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("not a url", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool opened)
    {
        using var host = Start();
        // Refusing an address does not throw. It shows as one warning and nothing opened, while an
        // accepted one is recorded by the host with no warning.
        App.OpenUrl(url);
        Assert.Equal(opened ? 1 : 0, host.OpenedUrls.Count);
        Assert.Equal(opened ? 0 : 1, host.LogEntries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Covers both spellings, "--profile bob" and "--profile=carol". Options this parser does not
    /// know are skipped without an error, and a missing profile becomes "default".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--profile", "bob", "--device-id", "d1" }, "bob", "d1")]
    [InlineData(new[] { "--headless", "--profile=carol" }, "carol", null)]
    [InlineData(new[] { "--screenshot", "x.png" }, "default", null)]
    public void Command_line_options_are_read_and_others_left_alone(string[] args, string profile, string? deviceId)
    {
        var options = EngineOptions.FromCommandLine(args);
        Assert.Equal(profile, options.Profile);
        Assert.Equal(deviceId, options.DeviceIdOverride);
    }

    /// <summary>
    /// The profile becomes a folder name, as in data/alice, so separators, spaces and an empty name
    /// are refused while the options are parsed, before any folder is made.
    /// </summary>
    [Theory]
    [InlineData("../../etc")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("name with space")]
    public void A_profile_name_that_could_leave_its_folder_is_refused(string profile)
        => Assert.Throws<ArgumentException>(() => EngineOptions.FromCommandLine(["--profile", profile]));

    /// <summary>
    /// Writes the same texts as the App event handlers in the test, so the two sequences can be
    /// compared directly.
    /// </summary>
    private sealed class FocusWatcher : Behaviour
    {
        public List<string> Seen = [];

        protected override void OnApplicationFocus(bool focused) => Seen.Add($"focus:{focused}");

        protected override void OnApplicationQuit() => Seen.Add("quit");

        protected override void OnDestroy() => Seen.Add("destroyed");
    }

    [Fact]
    public void Focus_and_quit_reach_events_and_behaviours_then_shutdown_destroys_and_reachability_follows_the_host()
    {
        using var host = Start();
        var watcher = new GameObject("w").AddComponent<FocusWatcher>();
        var events = new List<string>();
        App.FocusChanged += f => events.Add($"focus:{f}");
        App.Quitting += () => events.Add("quit");

        host.SetFocus(false);
        // Repeating the current state must not raise a second event, so three calls give only
        // focus:False and focus:True.
        host.SetFocus(false);
        host.SetFocus(true);
        App.Quit();
        Assert.True(App.QuitRequested);
        host.Runtime.Shutdown();

        Assert.Equal(["focus:False", "focus:True", "quit"], events);
        // The behaviour sees the same sequence as the event handlers, with its destruction last,
        // so it still exists when it is told to quit.
        Assert.Equal([.. events, "destroyed"], watcher.Seen);
        Assert.True(watcher.IsDestroyed);

        // Read from the host at each call, so the change below shows at once, even though the
        // runtime has already shut down.
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, App.Reachability);
        host.Reachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, App.Reachability);
    }

    /// <summary>
    /// An absolute value is used as the base folder, with lumio and the profile added. A relative
    /// or empty one is ignored, and the expected null stands for the fallback under the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/lumio/p1")]
    [InlineData("relative/ignored", null)]
    [InlineData("", null)]
    public void Default_folders_follow_the_xdg_variables_and_ignore_relative_ones(string value, string? expected)
    {
        // The variable belongs to the whole process, so it is restored in the finally block even
        // when the assertion fails; otherwise later tests would resolve other folders.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", value);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var folder = new EngineOptions { Profile = "p1" }.ResolveDataFolder();
            Assert.Equal(expected ?? Path.Combine(home, ".local/share", "lumio", "p1"), folder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void A_headless_host_on_profile_folders_uses_the_lowercase_lumio_folders_and_keeps_them()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumio-xdg-" + Guid.NewGuid().ToString("N"));
        string[] variables = ["XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME"];
        // Saved in the same order as the names, since the finally block pairs the two arrays by
        // index.
        var saved = variables.Select(Environment.GetEnvironmentVariable).ToArray();
        try
        {
            // Each variable gets a folder named after itself, so a data, config or cache path
            // built from the wrong variable would show in the comparison.
            foreach (var variable in variables)
                Environment.SetEnvironmentVariable(variable, Path.Combine(root, variable));
            // The inner using ends before the file check, so the preference must be on disk and
            // its folder still there once the host is gone.
            using (var host = new HeadlessHost(new HeadlessHostOptions { Profile = "p2", UseProfileFolders = true }))
            {
                Assert.Equal(Path.Combine(root, "XDG_DATA_HOME", "lumio", "p2"), App.DataFolder);
                Assert.Equal(Path.Combine(root, "XDG_CONFIG_HOME", "lumio", "p2"), App.ConfigFolder);
                Assert.Equal(Path.Combine(root, "XDG_CACHE_HOME", "lumio", "p2"), App.CacheFolder);
                Preferences.Current.SetInt("kept", 1);
            }
            Assert.True(File.Exists(Path.Combine(root, "XDG_CONFIG_HOME", "lumio", "p2", "preferences.json")));
        }
        finally
        {
            // A variable that was not set before was saved as null, and setting null removes it
            // again.
            for (int i = 0; i < variables.Length; i++)
                Environment.SetEnvironmentVariable(variables[i], saved[i]);
            // The host leaves profile folders in place, so the test deletes them itself.
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }
}
