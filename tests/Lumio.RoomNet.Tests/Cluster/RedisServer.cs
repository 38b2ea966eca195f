/*
 * Runs a private redis-server process that tests can kill and start again. The constructor picks a
 * port and starts the server; Start returns only once connections are accepted, and Kill followed
 * by Start brings it back on the same port without its data.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lumio.RoomNet.Tests.Cluster;

/// <summary>A redis-server of the test's own, on a free loopback port, keeping nothing on disk; stopped and started again at will.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumio-redis-").FullName;
    private Process? _process;

    public RedisServer()
    {
        Port = FreePort();
        Start();
    }

    /// <summary>
    /// Null when neither path exists; RedisFactAttribute then skips the test, so Start can count on
    /// a value.
    /// </summary>
    public static string? Executable { get; } = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    public void Start()
    {
        var info = new ProcessStartInfo(Executable!)
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With snapshots and the append-only file off, a restarted server comes back empty.
        foreach (var arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _dir, "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(arg);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, _) => { };
        // Keeps draining the output, since a full pipe would block the server.
        _process.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        while (!Accepts())
        {
            if (watch.ElapsedMilliseconds > 5000 || _process.HasExited)
                throw new InvalidOperationException($"redis-server did not start on port {Port}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Kills it outright, as a crash or a lost network would take it away.</summary>
    public void Kill()
    {
        // Also holds for a server already killed or ended by itself, so Dispose may follow Kill.
        if (_process is { HasExited: false })
        {
            _process.Kill();
            // The port and directory must be released before a restart or the deletion.
            _process.WaitForExit();
        }
        _process = null;
    }

    private bool Accepts()
    {
        try
        {
            using var socket = new TcpClient();
            socket.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        Kill();
        Directory.Delete(_dir, recursive: true);
    }
}
