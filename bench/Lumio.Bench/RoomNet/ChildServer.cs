using System.Diagnostics;

namespace Lumio.Bench.RoomNet;

/// <summary>A server run as a child process of this tool, so its CPU time is its own. It prints its UDP port, then serves until stdin closes.</summary>
internal sealed class ChildServer : IDisposable
{
    private readonly Process _process;

    public ChildServer(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Lumio.Bench.dll", the process is the host: hand it the assembly again.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
            info.ArgumentList.Add(typeof(ChildServer).Assembly.Location);
        info.ArgumentList.Add(tool);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + tool);
        string? line;
        do
            line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException(tool + " ended before it was ready");
        while (!line.StartsWith("PORT ", StringComparison.Ordinal));
        Port = int.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
            _process.Kill();
        _process.Dispose();
    }

    /// <summary>The child's side: announce the port, then wait for the parent to close stdin.</summary>
    public static void Serve(int port)
    {
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        while (Console.In.Read() >= 0)
        {
        }
    }
}
