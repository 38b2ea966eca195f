using System.Diagnostics.CodeAnalysis;
using Res;

namespace Lumio.Client;

/// <summary>
/// The seams between the core and the services that other modules or the platform provide, kept
/// in the current host's <see cref="ClientContext"/>. Analytics and haptics are optional (null: not
/// reported, no vibration). The identity and networked objects are required where they are used:
/// reading one that is not set throws, naming who provides it; <c>TryGet...</c> asks without throwing.
/// </summary>
public static class ClientServices
{
    /// <summary>Optional; set by the analytics module. While null nothing is reported.</summary>
    public static IAnalyticsService? Analytics
    {
        get => ClientContext.Current.Analytics;
        set => ClientContext.Current.Analytics = value;
    }

    /// <summary>Optional; set by the platform layer (or the UI's on-screen pulse). While null nothing vibrates.</summary>
    public static IHapticsService? Haptics
    {
        get => ClientContext.Current.Haptics;
        set => ClientContext.Current.Haptics = value;
    }

    /// <summary>Who is signed in; set by the authentication module when it starts (null clears it).</summary>
    [AllowNull]
    public static IUserIdentity Identity
    {
        get => ClientContext.Current.Identity
            ?? throw new InvalidOperationException("ClientServices.Identity is not set: the authentication module (Auth.AuthMgr) sets it when it starts.");
        set => ClientContext.Current.Identity = value;
    }

    /// <summary>Networked creation and destruction of objects; set by the room client (null clears it).</summary>
    [AllowNull]
    public static INetObjectService NetObjects
    {
        get => ClientContext.Current.NetObjects
            ?? throw new InvalidOperationException("ClientServices.NetObjects is not set: the room client sets it while it is connected to a room.");
        set => ClientContext.Current.NetObjects = value;
    }

    public static bool TryGetIdentity([NotNullWhen(true)] out IUserIdentity? identity)
    {
        identity = ClientContext.Current.Identity;
        return identity is not null;
    }

    public static bool TryGetNetObjects([NotNullWhen(true)] out INetObjectService? service)
    {
        service = ClientContext.Current.NetObjects;
        return service is not null;
    }
}
