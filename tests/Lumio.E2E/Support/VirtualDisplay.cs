using System.Diagnostics;

namespace Lumio.E2E.Support;

/// <summary>A private Xvfb server on the first free display number, stopped on dispose.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";
    private readonly Process _server;

    private VirtualDisplay(Process server, int number)
    {
        _server = server;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => $":{Number}";

    /// <summary>The Xvfb executable on PATH, or null when it is not installed.</summary>
    public static string? FindServer() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public static VirtualDisplay Start(int width = 1280, int height = 1024)
    {
        var server = FindServer() ?? throw new InvalidOperationException("Xvfb is not installed");
        // Another run may take a number between our check and the server's start; then try the next.
        for (var number = 90 + Environment.ProcessId % 200; number < 1000; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists(Path.Combine(SocketFolder, $"X{number}")))
                continue;
            var process = Process.Start(new ProcessStartInfo(server)
            {
                ArgumentList = { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (WaitForSocket(process, number))
                return new VirtualDisplay(process, number);
            Stop(process);
        }
        throw new InvalidOperationException("no free X display number");
    }

    public void Dispose() => Stop(_server);

    private static bool WaitForSocket(Process process, int number)
    {
        var socket = Path.Combine(SocketFolder, $"X{number}");
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (process.HasExited)
                return false;
            if (File.Exists(socket))
                return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
