using System.Globalization;
using Lumio.Backend.Content;
using Lumio.Backend.Security;
using Lumio.Backend.Storage;
using Lumio.RoomServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumio.Backend.Hosting;

/// <summary>Runs the room server in the service's process, with the service's lifetime, logging and room-token key.</summary>
public static class RoomServerHosting
{
    /// <summary>Configuration section of the room server's settings.</summary>
    public const string Section = "RoomServer";

    /// <param name="settings">Used as given, except the token key, which is always the service's own so every token it signs verifies.</param>
    /// <param name="embedded">
    /// True for the embedded default: a taken port means another local client already runs the room server,
    /// and the title data names the address and ports this one bound.
    /// </param>
    public static void AddRoomServer(this WebApplicationBuilder builder, RoomServerSettings settings, bool embedded = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        builder.Services.AddSingleton(sp =>
        {
            settings.FriendIdsOf ??= sp.GetRequiredService<IBackendStore>().GetFriendIdsAsync;
            return new HostedRoomServer(
                settings, sp.GetRequiredService<BackendSecrets>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Lumio.RoomServer"), embedded,
                embedded ? sp.GetRequiredService<TitleDataOverlay>() : null);
        });
        builder.Services.AddHostedService(sp => sp.GetRequiredService<HostedRoomServer>());
    }
}

/// <summary>The room server as a hosted service: started with the host, stopped on shutdown or when a failed start disposes the host.</summary>
public sealed class HostedRoomServer(RoomServerSettings settings, BackendSecrets secrets, ILogger log, bool reuseTakenPorts, TitleDataOverlay? titleData)
    : IHostedService, IDisposable
{
    /// <summary>The running server; null before start, after stop, or when another process serves the ports.</summary>
    public RoomServerHost? Host { get; private set; }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        settings.TokenKey = secrets.RoomTokenKey;
        settings.Log = new LoggerRoomLog(log);
        try
        {
            Host = RoomServerHost.Start(settings);
            Publish(Host.UdpPort, Host.TcpPort);
        }
        catch (InvalidOperationException e) when (reuseTakenPorts)
        {
            log.LogInformation("Room server not started here ({Reason}): using the one already running on the port", e.Message);
            Publish(settings.UdpPort, settings.TcpPort);
        }
        return Task.CompletedTask;
    }

    /// <summary>Names the room server clients should use in the title data (embedded only).</summary>
    private void Publish(int udpPort, int tcpPort) =>
        titleData?.Set(new Dictionary<string, string>
        {
            [TitleDataOverlay.MasterServerIp] = string.IsNullOrWhiteSpace(settings.AdvertisedAddress) ? settings.BindAddress : settings.AdvertisedAddress,
            [TitleDataOverlay.MasterServerPortUdp] = udpPort.ToString(CultureInfo.InvariantCulture),
            [TitleDataOverlay.MasterServerPortTcp] = tcpPort.ToString(CultureInfo.InvariantCulture),
        });

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Dispose();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        if (Host is null)
            return;
        Host.Stop();
        Host = null;
        log.LogInformation("Room server stopped");
    }

    private sealed class LoggerRoomLog(ILogger log) : IRoomLog
    {
        public void Info(string message) => log.LogInformation("{Message}", message);

        public void Warn(string message) => log.LogWarning("{Message}", message);
    }
}
