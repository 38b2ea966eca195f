namespace Lumio.Engine.Hosting;

public sealed class HeadlessHostOptions
{
    public string Profile { get; init; } = "test";

    /// <summary>
    /// Holds the profile's data, cache and config folders. Null: a fresh temporary folder, deleted
    /// on dispose. Give two hosts the same folder to test what survives a restart.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Use the profile's own folders under $XDG_DATA_HOME, $XDG_CONFIG_HOME and $XDG_CACHE_HOME
    /// ("lumio/PROFILE"), as the windowed app does, instead of <see cref="DataFolder"/>.
    /// </summary>
    public bool UseProfileFolders { get; init; }

    /// <summary>The Resources tree; null: "Resources" next to the test assembly.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>Seconds per stepped frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Fail on any error, assert or exception line that no <see cref="HeadlessHost.ExpectLog"/> covers.</summary>
    public bool FailOnErrorLog { get; init; } = true;

    public string? DeviceId { get; init; }

    public bool IsDevelopmentBuild { get; init; }

    /// <summary>Echo log lines to stderr (off: the host collects them in <see cref="HeadlessHost.LogEntries"/>).</summary>
    public bool LogToStderr { get; init; }
}
