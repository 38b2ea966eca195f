using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Lumio.Server;

namespace Lumio.Backend.Tests.Support;

/// <summary>lumio-server as a child process, so a test can kill it without warning.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private readonly TaskCompletionSource<string> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
    }

    public Uri BaseAddress { get; private set; } = null!;
    public int RoomUdpPort { get; private set; }
    public int RoomTcpPort { get; private set; }

    /// <summary>What the server wrote to stdout and stderr.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    /// <summary>Starts the server on free ports (port 0) and reads back what it bound.</summary>
    /// <param name="options">More command-line options, after the ones given here (the last of a repeated option wins).</param>
    public static async Task<ServerProcess> StartAsync(TestDatabase db, params string[] options)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lumio-server.dll"));
        foreach (var arg in new[] { "--port", "0", "--data", db.DataDir, "--udp-port", "0", "--tcp-port", "0" })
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
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => server.Read(e.Data);
        process.ErrorDataReceived += (_, e) => server.Read(e.Data);
        // the output is complete once the process has exited and both streams are drained
        process.Exited += (_, _) => Task.Run(() =>
        {
            if (server._ready.Task.IsCompleted)
                return;
            process.WaitForExit();
            server._ready.TrySetException(new InvalidOperationException(
                $"lumio-server exited with {process.ExitCode} before it served:\n{string.Join('\n', server.Output)}"));
        });
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string ready;
        try
        {
            ready = await server._ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            server.Dispose();
            throw new TimeoutException($"lumio-server did not report serving in 60 s:\n{string.Join('\n', server.Output)}");
        }
        catch
        {
            server.Dispose();
            throw;
        }
        // "lumio-server: serving http://127.0.0.1:PORT/ room server UDP N TCP M"
        var words = ready[LumioServer.ReadyPrefix.Length..].Split(' ');
        server.BaseAddress = new Uri(words[0]);
        server.RoomUdpPort = int.Parse(words[4], CultureInfo.InvariantCulture);
        server.RoomTcpPort = int.Parse(words[6], CultureInfo.InvariantCulture);
        return server;
    }

    private void Read(string? line)
    {
        if (line is null)
            return;
        Output.Enqueue(line);
        if (line.StartsWith(LumioServer.ReadyPrefix, StringComparison.Ordinal))
            _ready.TrySetResult(line);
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
