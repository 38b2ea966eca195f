using System.Text.RegularExpressions;

namespace Lumio.Engine.Hosting;

/// <summary>How a host sets the engine up: profile, folders, resources and identity overrides.</summary>
public sealed partial class EngineOptions
{
    public const string DefaultProfile = "default";

    private readonly string _profile = DefaultProfile;
    private readonly string? _deviceIdOverride;

    /// <summary>Names a separate set of preferences, secrets and data; letters, digits, '-' and '_' only.</summary>
    public string Profile
    {
        get => _profile;
        init
        {
            if (!IsValidProfile(value))
                throw new ArgumentException($"Invalid profile name '{value}': use 1-64 letters, digits, '-' or '_'.", nameof(value));
            _profile = value;
        }
    }

    /// <summary>Replaces the derived device identifier (the <c>--device-id</c> option).</summary>
    public string? DeviceIdOverride
    {
        get => _deviceIdOverride;
        init
        {
            if (value is not null && (value.Length is 0 or > 128 || value.Any(char.IsControl)))
                throw new ArgumentException("A device id must be 1-128 printable characters.", nameof(value));
            _deviceIdOverride = value;
        }
    }

    /// <summary>Per-profile data folder; defaults to $XDG_DATA_HOME/lumio/PROFILE.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Per-profile cache folder; defaults to $XDG_CACHE_HOME/lumio/PROFILE.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>Per-profile config folder (preferences, secrets); defaults to $XDG_CONFIG_HOME/lumio/PROFILE.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>The Resources tree; defaults to "Resources" next to the executable.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>The application version; defaults to the entry assembly's.</summary>
    public string? Version { get; init; }

    /// <summary>Defaults to true when the entry assembly is a Debug build or LUMIO_DEV=1.</summary>
    public bool? IsDevelopmentBuild { get; init; }

    public bool LogToStderr { get; init; } = true;

    /// <summary>Real time advances with the frame times given to the runtime, for deterministic tests.</summary>
    public bool VirtualRealtime { get; init; }

    /// <summary>
    /// Reads <c>--profile NAME</c> and <c>--device-id ID</c> (also as <c>--name=value</c>); other
    /// arguments are left for the application.
    /// </summary>
    public static EngineOptions FromCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? profile = null;
        string? deviceId = null;
        for (int i = 0; i < args.Count; i++)
        {
            var (name, value) = Split(args[i]);
            if (name is not ("--profile" or "--device-id"))
                continue;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"{name} needs a value.");
                value = args[++i];
            }
            if (name == "--profile")
                profile = value;
            else
                deviceId = value;
        }
        return new EngineOptions { Profile = profile ?? DefaultProfile, DeviceIdOverride = deviceId };
    }

    public static bool IsValidProfile(string? name) => name is not null && ProfilePattern().IsMatch(name);

    private static (string Name, string? Value) Split(string arg)
    {
        var eq = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    internal string ResolveDataFolder() => DataFolder ?? XdgFolder("XDG_DATA_HOME", ".local/share");

    internal string ResolveCacheFolder() => CacheFolder ?? XdgFolder("XDG_CACHE_HOME", ".cache");

    internal string ResolveConfigFolder() => ConfigFolder ?? XdgFolder("XDG_CONFIG_HOME", ".config");

    internal string ResolveResourcesRoot() => ResourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources");

    private string XdgFolder(string variable, string fallback)
    {
        var baseDir = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(baseDir, "lumio", Profile);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfilePattern();
}
