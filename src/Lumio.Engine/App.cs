/*
 * Keeps the engine's process-wide application state in static fields, which Reset fills from the
 * engine options. Getters that depend on those options call EngineRuntime.EnsureStarted before
 * reading. Focus changes and quitting reach game code twice: first through the static events, then
 * as a broadcast to behaviours. Opening addresses and detecting the network go through replaceable
 * delegates, whose defaults start a desktop process and query the system.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Lumio.Engine;

/// <summary>Application services: identity, folders, focus and quit, URLs and reachability.</summary>
public static class App
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    private static EngineOptions _options = new();
    private static string _configFolder = "";
    private static string _cacheFolder = "";
    private static string _dataFolder = "";
    private static string _version = "";
    private static string? _deviceId;
    private static NetworkReachability _reachability;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first query after a reset always
    /// asks the system.
    /// </summary>
    private static double _reachabilityCheckedAt = double.NegativeInfinity;

    public static string Version
    {
        get
        {
            EngineRuntime.EnsureStarted();
            return _version;
        }
    }

    public static string Profile
    {
        get
        {
            EngineRuntime.EnsureStarted();
            return _options.Profile;
        }
    }

    public static string DataFolder
    {
        get
        {
            EngineRuntime.EnsureStarted();
            return _dataFolder;
        }
    }

    public static string CacheFolder
    {
        get
        {
            EngineRuntime.EnsureStarted();
            return _cacheFolder;
        }
    }

    public static string ConfigFolder
    {
        get
        {
            EngineRuntime.EnsureStarted();
            return _configFolder;
        }
    }

    public static bool IsDevelopmentBuild { get; private set; }

    /// <summary>Frames per second the host aims for; 0 or less lets the host run unthrottled.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool HasFocus { get; private set; } = true;

    /// <summary>
    /// Stays true once set, until Reset clears it; setting it raises no event by itself.
    /// </summary>
    public static bool QuitRequested { get; private set; }

    public static event Action<bool>? FocusChanged;

    public static event Action? Quitting;

    /// <summary>Opens a web address; replace it to record or redirect (tests do). Defaults to xdg-open.</summary>
    public static Action<string> UrlHandler { get; set; } = OpenWithDesktop;

    /// <summary>Answers the current reachability; replace it to simulate networks.</summary>
    public static Func<NetworkReachability> ReachabilityProvider { get; set; } = DetectReachability;

    /// <summary>Stable per machine and profile unless the host overrides it.</summary>
    public static string DeviceId
    {
        get
        {
            EngineRuntime.EnsureStarted();
            // Worked out on first read and kept until Reset. The override wins; otherwise the id
            // is derived from the data folder, so another folder can give another id.
            return _deviceId ??= _options.DeviceIdOverride ?? DeviceIdentity.Derive(_dataFolder);
        }
    }

    public static NetworkReachability Reachability => ReachabilityProvider();

    /// <summary>Opens http, https and mailto addresses; anything else is refused with a warning.</summary>
    public static void OpenUrl(string url)
    {
        // Null, malformed and relative addresses fail the parse and take the same refusal path as
        // a foreign scheme.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"App: refusing to open '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            // The handler gets the parsed, escaped form rather than the caller's raw string.
            // Whatever it throws becomes a warning, so a missing desktop opener does not reach the
            // caller.
            UrlHandler(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Warning($"App: could not open '{url}': {e.Message}");
        }
    }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Starts a run from a clean state: event subscribers and replaced delegates from an earlier
    /// run are dropped, so subscribe or replace them after this call. Clearing the device id
    /// matters because it depends on the options and data folder set here.
    /// </summary>
    internal static void Reset(EngineOptions options)
    {
        _options = options;
        _deviceId = null;
        _version = options.Version ?? VersionOf(Assembly.GetEntryAssembly() ?? typeof(App).Assembly);
        _dataFolder = options.ResolveDataFolder();
        _cacheFolder = options.ResolveCacheFolder();
        _configFolder = options.ResolveConfigFolder();
        IsDevelopmentBuild = options.IsDevelopmentBuild ?? DetectDevelopmentBuild();
        TargetFrameRate = 60;
        HasFocus = true;
        QuitRequested = false;
        FocusChanged = null;
        Quitting = null;
        UrlHandler = OpenWithDesktop;
        ReachabilityProvider = DetectReachability;
        _reachabilityCheckedAt = double.NegativeInfinity;
    }

    internal static void ApplyFocus(bool focused)
    {
        // Hosts may report the same focus repeatedly; only a change gets through.
        if (HasFocus == focused)
            return;
        // Set before the event, so handlers that read HasFocus see the new value.
        HasFocus = focused;
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            // Logging here lets the broadcast below run even when a subscriber throws.
            Log.Exception(e);
        }
        EngineRuntime.Current.Behaviours.Broadcast(Behaviour.FocusHook, focused);
    }

    internal static void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Comes after the event, and runs even if a subscriber threw.
        EngineRuntime.Current.Behaviours.Broadcast(Behaviour.QuitHook, 0);
    }

    internal static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Drops build metadata: "1.4.0+abc123" becomes "1.4.0", while a prerelease suffix such
            // as "-beta" stays.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static bool DetectDevelopmentBuild()
    {
        // The variable can only turn development mode on; any value but "1" falls through to the
        // entry assembly's build configuration, and no entry assembly means false.
        if (Environment.GetEnvironmentVariable("LUMIO_DEV") == "1")
            return true;
        var entry = Assembly.GetEntryAssembly();
        return entry?.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug";
    }

    private static void OpenWithDesktop(string url)
    {
        // With no shell and the address added as one argument, characters such as '&' or spaces
        // are not interpreted. Disposing the process object releases the handle without waiting
        // for or ending the opener.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }

    private static NetworkReachability DetectReachability()
    {
        // Asking the system is not free; a second-old answer is fresh enough.
        var now = Time.RealTime;
        // The second test handles a clock that went back. Checked at 50.0, a call at 50.4 reuses
        // the answer; at 2.0 the difference is -48, which passes the first test but fails the
        // second, so the system is asked again.
        if (now - _reachabilityCheckedAt < 1.0 && now >= _reachabilityCheckedAt)
            return _reachability;
        // Stamped before the query, so a failure also counts as an answer for the next second.
        _reachabilityCheckedAt = now;
        try
        {
            _reachability = NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            _reachability = NetworkReachability.NotReachable;
        }
        return _reachability;
    }
}
