/*
 * Exercises Resources against real files in a temporary folder: configs bound from JSON, text,
 * pictures, custom loaders and object templates built by code. xUnit makes a fresh instance for
 * each test case, so the constructor gives each one its own folder and a HeadlessHost whose
 * ResourcesRoot points there. A test writes files or registers builders, loads by a path without
 * extension, then checks the result, the cached identity or the host's log. Dispose shuts the host
 * down before its folder goes.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    // 2x2 RGBA: red, green / blue, half-transparent white.
    private const string PngBase64 =
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAg0AABJSQl4KKDbdwAAAABJRU5ErkJggg==";

    /// <summary>
    /// The GUID keeps test cases that run at the same time, or folders left by an aborted run, from
    /// sharing files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumio-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ResourcesTests()
    {
        // Some tests write no file at all, and the recursive delete in Dispose throws on a missing
        // folder, so it is created up front.
        Directory.CreateDirectory(_root);
        _host = new HeadlessHost(new HeadlessHostOptions { ResourcesRoot = _root });
    }

    public void Dispose()
    {
        // The finally block removes the folder even when disposing the host throws.
        try
        {
            _host.Dispose();
        }
        finally
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private void Write(string relative, string text)
    {
        // The relative path may name subfolders that do not exist yet; File.WriteAllText does not
        // create them, so they are made first.
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The members number from zero, so the JSON value 1 in the config test must come out as Fast.
    /// </summary>
    public enum Mode
    {
        Off,
        Fast,
        Careful,
    }

    public sealed class Entry
    {
        public Mode mMode;
        public string mName = "";
        public string[] mItems = [];
    }

    public sealed class SampleConfig
    {
        public Entry[]? mConfigs;
        public int Limit { get; set; }
    }

    [Fact]
    public void Configs_bind_public_fields_and_enums_by_name_or_number()
    {
        // The text is deliberately looser than strict JSON: it holds a comment, a trailing comma
        // and a member that SampleConfig lacks, and binding must accept them. mMode appears once
        // by name and once as a number.
        Write("Configs/SampleConfig.json", """
            {
              // editor data may carry comments
              "mConfigs": [
                { "mMode": "Careful", "mName": "a", "mItems": ["x", "y"] },
                { "mMode": 1, "mName": "b" },
              ],
              "Limit": 3,
              "mUnknown": true
            }
            """);
        // Registration ties the path to a type, which is what lets the untyped Load below return a
        // SampleConfig.
        Resources.RegisterConfig<SampleConfig>("Configs/SampleConfig");
        var config = Resources.Load("Configs/SampleConfig") as SampleConfig;

        Assert.NotNull(config);
        Assert.Equal(3, config.Limit);
        Assert.Equal([Mode.Careful, Mode.Fast], config.mConfigs!.Select(e => e.mMode));
        Assert.Equal(["x", "y"], config.mConfigs![0].mItems);
        // The typed and untyped calls share one cached object, so a change made through one
        // reference shows through the other.
        Assert.Same(config, Resources.Load<SampleConfig>("Configs/SampleConfig"));
    }

    [Fact]
    public void Typed_load_of_an_unregistered_json_binds_it_and_plain_load_gives_text()
    {
        Write("Configs/Typed.json", """{ "Limit": 9 }""");
        Write("Notes/Readme.txt", "\uFEFFhello");
        Assert.Equal(9, Resources.Load<SampleConfig>("Configs/Typed")!.Limit);
        // The typed load above has already bound this path, so the plain load returns that same
        // object.
        Assert.Same(Resources.Load("Configs/Typed"), Resources.Load<SampleConfig>("Configs/Typed"));
        var text = Resources.Load<TextAsset>("Notes/Readme");
        Assert.Equal("hello", text!.Text);
        Assert.Equal("Readme", text.Name);
    }

    [Fact]
    public void Pictures_decode_to_rgba_rows_from_the_top()
    {
        Write("Textures/Portraits/6017.png", Convert.FromBase64String(PngBase64));
        var texture = Resources.Load<Texture2D>("Textures/Portraits/6017")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Four bytes per pixel, left to right, top row first. Red and green fill bytes 0 to 7; the
        // lower row starts at byte 8 with blue, and the last pixel is white with alpha 128, about
        // half of 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 }, texture.Pixels);
    }

    [Fact]
    public void A_path_loads_once_and_a_miss_stays_a_miss_without_a_new_look()
    {
        var loads = 0;
        Resources.RegisterLoader(".model", file =>
        {
            // Counts real loader runs, which tells a cache hit from a second read of the file.
            loads++;
            return new TextAsset(File.ReadAllText(file));
        });
        Write("Avatars/0001.model", "m");
        var first = Resources.Load("Avatars/0001");
        Assert.Same(first, Resources.Load("Avatars/0001"));
        Assert.Equal(1, loads);

        Assert.Null(Resources.Load("Avatars/0002"));
        // The file exists from here on, but the earlier miss was remembered: the load still gives
        // null and the loader count stays at 1.
        Write("Avatars/0002.model", "late");
        Assert.Null(Resources.Load("Avatars/0002"));
        Assert.Equal(1, loads);

        // Unloading drops the cached entry, so the next load runs the loader again and yields a
        // new object, taking the count to 2.
        Resources.Unload(first!);
        var again = Resources.Load("Avatars/0001");
        Assert.NotSame(first, again);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void Unloading_a_template_destroys_it_and_tells_the_host()
    {
        var unloaded = new List<object>();
        Resources.Unloaded += unloaded.Add;
        var builds = 0;
        Resources.RegisterTemplate("UIs/Panel", () =>
        {
            builds++;
            return new GameObject("Panel");
        });
        var template = Resources.Load<GameObject>("UIs/Panel")!;
        Resources.Unload(template);
        Assert.True(template.IsDestroyed);
        // The event must fire exactly once and carry the template itself.
        Assert.Equal([template], unloaded);
        // The builder registration outlives the unload, so this load builds a second template.
        Assert.NotSame(template, Resources.Load<GameObject>("UIs/Panel"));
        Assert.Equal(2, builds);
    }

    public static TheoryData<string, string, string, int> BadInputs => new()
    {
        // path, file written, error line, error lines after two loads (a bad path is no path: never cached)
        { "Configs/Broken", "Configs/Broken.json", "'Configs/Broken' is not a valid SampleConfig", 1 },
        { "Textures/Broken", "Textures/Broken.png", "'Textures/Broken' (Broken.png) is not a decodable image", 1 },
        { "UIs/Broken", "", "the template builder of 'UIs/Broken' failed: InvalidOperationException: builder broke", 1 },
        { "", "", "Resources: empty path", 2 },
        { "../secrets", "", "invalid path '../secrets'", 2 },
        { "/etc/passwd", "", "invalid path '/etc/passwd'", 2 },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_a_clear_error_and_counts_as_missing(string path, string file, string expectedLine, int errors)
    {
        _host.ExpectLog(expectedLine);
        if (file.EndsWith(".json", StringComparison.Ordinal))
        {
            // "Sideways" is no member of Mode, so the JSON parses but cannot be bound.
            Write(file, """{ "mConfigs": [ { "mMode": "Sideways" } ] }""");
            Resources.RegisterConfig<SampleConfig>(path);
        }
        else if (file.Length > 0)
        {
            // These bytes open like a PNG signature and then break off into junk, so the name and
            // first bytes look right but decoding fails.
            Write(file, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        }
        // Registered for each row, though only the 'UIs/Broken' row loads it.
        Resources.RegisterTemplate("UIs/Broken", () => throw new InvalidOperationException("builder broke"));

        // The second load separates the two kinds of failure: a failed asset is cached as missing
        // and logs once, while an invalid path is rejected and logged again, giving 2 errors.
        Assert.Null(Resources.Load(path));
        Assert.Null(Resources.Load(path));
        var lines = _host.LogEntries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Equal(errors, lines.Length);
        Assert.All(lines, e => Assert.Contains(expectedLine, e.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void Template_builds_leave_no_loose_objects_behind()
    {
        _host.ExpectLog("builder broke");
        // Captured outside the builder, because the exception leaves no return value through which
        // to check the object.
        GameObject? half = null;
        Resources.RegisterTemplate("UIs/Half", () =>
        {
            half = new GameObject("half-built");
            throw new InvalidOperationException("builder broke");
        });
        GameObject? stray = null;
        Resources.RegisterTemplate("UIs/Whole", () =>
        {
            // The stray is never parented to the returned root, so it must be destroyed after the
            // build; "part" hangs below the root and must survive.
            stray = new GameObject("stray");
            var root = new GameObject("Whole");
            new GameObject("part").Transform.SetParent(root.Transform);
            return root;
        });

        Assert.Null(Resources.Load<GameObject>("UIs/Half"));
        var whole = Resources.Load<GameObject>("UIs/Whole")!;
        Assert.True(half!.IsDestroyed);
        Assert.True(stray!.IsDestroyed);
        Assert.False(whole.IsDestroyed);
        Assert.NotNull(whole.Transform.Find("part"));
        // The finished template is alive but is not a root of the active scene either.
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }
}
