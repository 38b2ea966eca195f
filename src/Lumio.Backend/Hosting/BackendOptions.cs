namespace Lumio.Backend.Hosting;

/// <summary>
/// Settings of the service (configuration section "Backend"). Every default makes the embedded
/// loopback set-up work on its own.
/// </summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";
    public const int DefaultPort = 47800;

    public int Port { get; set; } = DefaultPort;
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Holds the SQLite file and the generated secrets.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Empty: SQLite in <see cref="DataDir"/>; a keyword string with Host=...: PostgreSQL; otherwise an SQLite file or connection string.</summary>
    public string? Database { get; set; }

    /// <summary>Content imported at start; empty: the shipped content, imported only into a database without any.</summary>
    public string? ContentFile { get; set; }

    /// <summary>Base64 HMAC key of the room token (shared with the room server); generated into the data folder when empty.</summary>
    public string? RoomTokenKey { get; set; }

    /// <summary>Key of the content-import call; generated into the data folder when empty.</summary>
    public string? AdminKey { get; set; }

    /// <summary>Base64 HMAC key of the stored custom-identifier hash; generated into the data folder when empty.</summary>
    public string? CustomIdKey { get; set; }

    public int SessionHours { get; set; } = 24;
    public int RoomTokenSeconds { get; set; } = 300;
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    public int AddressRequestsPerSecond { get; set; } = 200;
    public int AddressBurst { get; set; } = 400;
    public int TicketRequestsPerSecond { get; set; } = 50;
    public int TicketBurst { get; set; } = 100;

    /// <summary>Analytics events one user, and one address, may store per UTC day.</summary>
    public int AnalyticsEventsPerUserPerDay { get; set; } = 5_000;
    public int AnalyticsEventsPerAddressPerDay { get; set; } = 20_000;

    /// <summary>Feedback entries one user, and one address, may store per UTC day.</summary>
    public int FeedbackPerUserPerDay { get; set; } = 20;
    public int FeedbackPerAddressPerDay { get; set; } = 100;

    /// <summary>Days analytics events and feedback entries are kept; older ones are removed.</summary>
    public int AnalyticsRetentionDays { get; set; } = 90;
    public int FeedbackRetentionDays { get; set; } = 365;

    /// <summary>CSV of "first address,last address,country[,city]" rows; empty: the region each client declares.</summary>
    public string? GeoIpFile { get; set; }

    /// <summary>$XDG_DATA_HOME/lumio/server (~/.local/share/lumio/server), beside the client's profile folders.</summary>
    public static string DefaultDataDir()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "lumio", "server");
    }

    /// <summary>
    /// Where the data folder was before it followed the profile folders' spelling; a default folder that
    /// does not exist yet takes it over, so existing accounts stay.
    /// </summary>
    public static string LegacyDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Lumio", "server");

    internal void AdoptLegacyDataDir()
    {
        var legacy = LegacyDataDir();
        if (DataDir != DefaultDataDir() || legacy == DataDir || Directory.Exists(DataDir) || !Directory.Exists(legacy))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(DataDir)!);
        Directory.Move(legacy, DataDir);
    }

    public BackendOptions Clone() => (BackendOptions)MemberwiseClone();
}
