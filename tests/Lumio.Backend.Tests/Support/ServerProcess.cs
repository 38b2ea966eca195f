using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumio.Backend.Hosting;

namespace Lumio.Backend.Tests.Support;

/// <summary>lumio-server as a child process, so a test can kill it without warning.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static async Task<ServerProcess> StartAsync(TestDatabase db, int port)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lumio-server.dll"));
        foreach (var arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", db.DataDir })
            info.ArgumentList.Add(arg);
        if (db.Database is not null)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(db.Database);
        }
        info.Environment["LUMIO_Backend__AddressRequestsPerSecond"] = "100000";
        info.Environment["LUMIO_Backend__AddressBurst"] = "100000";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!await BackendHost.IsLumioBackendAsync(server.BaseAddress))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                server.Dispose();
                throw new InvalidOperationException($"lumio-server did not start (exited: {process.HasExited})");
            }
            await Task.Delay(100);
        }
        return server;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }
}
