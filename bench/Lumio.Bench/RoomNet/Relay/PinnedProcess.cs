using System.Diagnostics;
using System.Globalization;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// A child process pinned to a set of cores with taskset (which execs, so the pid is the program's own), whose CPU
/// time and resident memory are read from /proc. Lines it prints are handed to <see cref="WaitFor"/>; the rest are dropped.
/// </summary>
internal sealed class PinnedProcess : IDisposable
{
    private static readonly double TicksPerSecond = 100;
    private readonly Process _process;
    private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = [];

    private readonly bool _endsWithInput;

    /// <param name="endsWithInput">Whether the program ends by itself once its input closes; others are killed.</param>
    public PinnedProcess(string cpus, string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null,
        string? workingDirectory = null, bool endsWithInput = true)
    {
        _endsWithInput = endsWithInput;
        var info = new ProcessStartInfo("taskset")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(cpus);
        info.ArgumentList.Add(program);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && !_lines.IsAddingCompleted)
                _lines.Add(line);
        };
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    /// <summary>The first line from now on that starts with <paramref name="prefix"/>.</summary>
    public string WaitFor(string prefix, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new TimeoutException($"pid {Id} printed no \"{prefix}\" line in time" + (_process.HasExited ? $" (ended with {_process.ExitCode})" : ""));
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line;
        }
    }

    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>User and system time so far, from /proc (every thread, children excluded).</summary>
    public TimeSpan Cpu
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / TicksPerSecond);
        }
    }

    public long ResidentBytes
    {
        get
        {
            var line = File.ReadLines($"/proc/{Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (!_endsWithInput || !_process.WaitForExit(5000))
            _process.Kill(entireProcessTree: true);
        _lines.CompleteAdding();
        _process.Dispose();
    }
}
