using System.Collections.Concurrent;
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

    /// <summary>What the server wrote to stdout and stderr.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    /// <param name="options">More command-line options, after the ones given here (the last of a repeated option wins).</param>
    public static async Task<ServerProcess> StartAsync(TestDatabase db, int port, params string[] options)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lumio-server.dll"));
        // free room-server ports, so several servers can run side by side
        foreach (var arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", db.DataDir, "--udp-port", "0", "--tcp-port", "0" })
            info.ArgumentList.Add(arg);
        foreach (var arg in options)
            info.ArgumentList.Add(arg);
        if (db.Database is not null)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(db.Database);
        }
        info.Environment["LUMIO_Backend__AddressRequestsPerSecond"] = "100000";
        info.Environment["LUMIO_Backend__AddressBurst"] = "100000";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        info.Environment["Logging__LogLevel__Lumio.RoomServer"] = "Information";
        var process = Process.Start(info)!;
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        process.OutputDataReceived += (_, e) => server.Output.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, e) => server.Output.Enqueue(e.Data ?? "");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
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

    /// <summary>SIGTERM, as a service manager stops a server; returns the exit code.</summary>
    public async Task<int> TerminateAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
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
