using Res;

namespace Lumio.Client;

/// <summary>
/// The seams between the core and the services that other modules or the platform provide.
/// Each is empty until its provider sets it; the core treats an empty seam as "service absent".
/// </summary>
public static class ClientServices
{
    /// <summary>Set by the analytics module; while empty nothing is reported.</summary>
    public static IAnalyticsService? Analytics { get; set; }

    /// <summary>Set by the authentication module.</summary>
    public static IUserIdentity? Identity { get; set; }

    /// <summary>Set by the platform layer; the desktop has no vibration unless one is set.</summary>
    public static IHapticsService? Haptics { get; set; }

    /// <summary>Set by the room client: networked creation and destruction of objects.</summary>
    public static INetObjectService? NetObjects { get; set; }
}
