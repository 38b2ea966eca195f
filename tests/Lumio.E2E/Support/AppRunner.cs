using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Lumio.E2E.Support;

/// <summary>Runs the built client as its own process and collects what it printed.</summary>
public sealed partial class AppRunner : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private AppRunner(Process process)
    {
        _process = process;
    }

    public sealed record Result(int ExitCode, string Output)
    {
        public override string ToString() => $"exit code {ExitCode}\n{Output}";
    }

    /// <summary>The client's entry assembly, copied beside the tests by the project reference.</summary>
    public static string AppAssembly
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "lumio.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("lumio.dll is not beside the tests", path);
        }
    }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public static Result Run(IEnumerable<string> arguments, string? display, string home, TimeSpan timeout)
    {
        using var app = Start(arguments, display, home);
        return app.WaitForExit(timeout);
    }

    /// <summary>
    /// Starts the client with its folders (XDG data, config, cache) inside <paramref name="home"/>,
    /// so runs leave nothing in the user's own folders.
    /// </summary>
    public static AppRunner Start(IEnumerable<string> arguments, string? display, string home)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(AppAssembly);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["HOME"] = home;

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var app = new AppRunner(process);
        process.OutputDataReceived += (_, e) => app.Append(e.Data);
        process.ErrorDataReceived += (_, e) => app.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; false if the time ran out or the app ended first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
                return true;
            if (_process.HasExited)
                return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends SIGTERM, as a desktop session does when it ends.</summary>
    public void Terminate()
    {
        if (Kill(_process.Id, SigTerm) != 0)
            throw new InvalidOperationException($"kill failed with errno {Marshal.GetLastPInvokeError()}");
    }

    public Result WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return new Result(-1, $"timed out after {timeout.TotalSeconds} s\n{Output}");
        }
        _process.WaitForExit();
        return new Result(_process.ExitCode, Output);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
