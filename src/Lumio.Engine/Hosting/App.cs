/*
 * Gives application code static access to identity, folders, focus, quit, URL opening and
 * reachability, while the values live in one State per engine context. The static members look up
 * the calling flow's context through Current on each use, so they throw where no host runs or
 * after it ended. State is built inside the EngineContext constructor, before that context becomes
 * current, so its constructor works from the options and must not read context-backed statics.
 * ApplyFocus and RaiseQuitting carry host notices to event subscribers first, then to behaviours.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Hosting;

/// <summary>Application services: identity, folders, focus and quit, URLs and reachability.</summary>
public static class App
{
    /// <summary>
    /// Uri.Scheme is lower case, so this exact comparison also accepts an address typed as
    /// "HTTPS:".
    /// </summary>
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    public static string Version => Current.Version;

    public static string Profile => Current.Options.Profile;

    public static string DataFolder => Current.DataFolder;

    public static string CacheFolder => Current.CacheFolder;

    public static string ConfigFolder => Current.ConfigFolder;

    public static bool IsDevelopmentBuild => Current.IsDevelopmentBuild;

    /// <summary>Frames per second the host aims for; 0 or less lets the host run unthrottled.</summary>
    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }

    public static bool HasFocus => Current.HasFocus;

    public static bool QuitRequested => Current.QuitRequested;

    public static event Action<bool>? FocusChanged
    {
        // The handler is stored on the calling flow's context, so removing it must run under that
        // same context.
        add => Current.FocusChanged += value;
        remove => Current.FocusChanged -= value;
    }

    public static event Action? Quitting
    {
        add => Current.Quitting += value;
        remove => Current.Quitting -= value;
    }

    /// <summary>Opens a web address; replace it to record or redirect (tests do). Defaults to xdg-open.</summary>
    public static Action<string> UrlHandler
    {
        get => Current.UrlHandler;
        set => Current.UrlHandler = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Answers the current reachability; replace it to simulate networks.</summary>
    public static Func<NetworkReachability> ReachabilityProvider
    {
        get => Current.ReachabilityProvider;
        set => Current.ReachabilityProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Stable per machine and profile unless the host overrides it.</summary>
    public static string DeviceId => Current.DeviceId;

    /// <summary>
    /// Asks the provider on every read; only the default provider caches, and an exception from a
    /// replacement reaches the reader.
    /// </summary>
    public static NetworkReachability Reachability => Current.ReachabilityProvider();

    /// <summary>Opens http, https and mailto addresses; anything else is refused with a warning.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"App: refusing to open '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            // The handler gets the parsed, escaped form rather than the caller's text: a space in
            // the path arrives as %20.
            UrlHandler(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Warning($"App: could not open '{url}': {e.Message}");
        }
    }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit() => Current.QuitRequested = true;

    /// <summary>
    /// Acts on changes only. HasFocus starts true, so a first call with true notifies nobody.
    /// </summary>
    internal static void ApplyFocus(bool focused)
    {
        var context = EngineContext.Require(nameof(App));
        var state = context.App;
        if (state.HasFocus == focused)
            return;
        // Set before notifying, so handlers read the new value and a nested call with the same
        // value returns at once.
        state.HasFocus = focused;
        try
        {
            state.RaiseFocusChanged(focused);
        }
        catch (Exception e)
        {
            // A throwing subscriber cuts off the subscribers after it, but the behaviours below
            // still get their notice.
            Log.Exception(e);
        }
        context.Runtime.Behaviours.Broadcast(Behaviour.FocusHook, focused);
    }

    /// <summary>
    /// Only notifies: QuitRequested stays as it is, and saving and teardown are left to the caller.
    /// </summary>
    internal static void RaiseQuitting()
    {
        var context = EngineContext.Require(nameof(App));
        try
        {
            context.App.RaiseQuitting();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        context.Runtime.Behaviours.Broadcast(Behaviour.QuitHook, 0);
    }

    internal static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>
    /// Consulted only when the options leave the flag null. With no entry assembly the comparison
    /// is null against "Debug", hence false.
    /// </summary>
    private static bool DetectDevelopmentBuild()
    {
        if (Environment.GetEnvironmentVariable("LUMIO_DEV") == "1")
            return true;
        var entry = Assembly.GetEntryAssembly();
        return entry?.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Debug";
    }

    private static void OpenWithDesktop(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        // Disposing releases the process handle without waiting for the program or ending it; a
        // failed start throws, which OpenUrl turns into a warning.
        using var process = Process.Start(start);
    }

    private static State Current => EngineContext.Require(nameof(App)).App;

    /// <summary>The identity, folders and application state of one engine context.</summary>
    internal sealed class State
    {
        private NetworkReachability _reachability;
        /// <summary>
        /// Negative infinity makes the first elapsed time infinite, so the first read asks the
        /// system.
        /// </summary>
        private double _reachabilityCheckedAt = double.NegativeInfinity;
        private string? _deviceId;

        public State(EngineOptions options)
        {
            Options = options;
            Version = options.Version ?? VersionOf(Assembly.GetEntryAssembly() ?? typeof(App).Assembly);
            DataFolder = options.ResolveDataFolder();
            CacheFolder = options.ResolveCacheFolder();
            ConfigFolder = options.ResolveConfigFolder();
            IsDevelopmentBuild = options.IsDevelopmentBuild ?? DetectDevelopmentBuild();
            UrlHandler = OpenWithDesktop;
            ReachabilityProvider = DetectReachability;
        }

        public event Action<bool>? FocusChanged;

        public event Action? Quitting;

        public EngineOptions Options { get; }

        public string Version { get; }

        public string DataFolder { get; }

        public string CacheFolder { get; }

        public string ConfigFolder { get; }

        public bool IsDevelopmentBuild { get; }

        public int TargetFrameRate { get; set; } = 60;

        public bool HasFocus { get; set; } = true;

        public bool QuitRequested { get; set; }

        public Action<string> UrlHandler { get; set; }

        public Func<NetworkReachability> ReachabilityProvider { get; set; }

        /// <summary>
        /// Worked out on first read and then kept; an override skips the derivation.
        /// </summary>
        public string DeviceId => _deviceId ??= Options.DeviceIdOverride ?? DeviceIdentity.Derive(DataFolder);

        public void RaiseFocusChanged(bool focused) => FocusChanged?.Invoke(focused);

        public void RaiseQuitting() => Quitting?.Invoke();

        private NetworkReachability DetectReachability()
        {
            // Asking the system is not free; a second-old answer is fresh enough.
            var now = Time.RealTime;
            // After a check at 10.0, a read at 10.4 reuses the answer and one at 11.0 asks again.
            // The second test covers a clock that went back: at 3.0 the difference is -7, which
            // the first test alone would accept.
            if (now - _reachabilityCheckedAt < 1.0 && now >= _reachabilityCheckedAt)
                return _reachability;
            // Stamped before the query, so a failed query's NotReachable is also kept for the
            // second.
            _reachabilityCheckedAt = now;
            try
            {
                // The query answers only yes or no, so any available network is reported as
                // ViaLocalAreaNetwork.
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
}
