using System.Runtime.InteropServices;

namespace Platform.Analytics;

/// <summary>What the desktop says about the machine the client runs on, for analytics and feedback labels.</summary>
public static class DeviceFacts
{
    /// <summary>Desktop builds are downloaded from the site, not installed from a store.</summary>
    public const string INSTALLER_STORE = "Direct download";

    public static string DeviceModel => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
}
