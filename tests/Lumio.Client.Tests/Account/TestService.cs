/*
 * Start creates the folder, boots the host over it and passes both to the private constructor, so
 * an instance always has a started host; Dispose takes them down in reverse order.
 */
using Lumio.Backend.Hosting;

namespace Lumio.Client.Tests.Account;

/// <summary>The real back-end in-process on a free loopback port, over a data folder it deletes when it stops.</summary>
public sealed class TestService : IDisposable
{
    private readonly BackendHost mHost;

    private TestService(BackendHost host, string dataFolder)
    {
        mHost = host;
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }
    public Uri BaseAddress => mHost.BaseAddress;
    public IServiceProvider? Services => mHost.Services;

    public static TestService Start()
    {
        var data = Directory.CreateTempSubdirectory("lumio-account-db-").FullName;
        try
        {
            return new TestService(BackendHost.StartAsync(Options(data)).GetAwaiter().GetResult(), data);
        }
        catch
        {
            // No instance exists to dispose when the start fails, so the folder is removed here.
            Directory.Delete(data, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The high limits keep quick test traffic from
    /// being throttled.
    /// </summary>
    public static BackendOptions Options(string dataFolder, int port = 0) => new()
    {
        Port = port,
        DataDir = dataFolder,
        AddressRequestsPerSecond = 100_000,
        AddressBurst = 100_000,
        TicketRequestsPerSecond = 100_000,
        TicketBurst = 100_000,
    };

    public void Dispose()
    {
        // The host must stop before the folder it works in is deleted.
        mHost.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(DataFolder, recursive: true);
    }
}
