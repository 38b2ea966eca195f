using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Lumio.E2E.Support;

/// <summary>
/// Runs the built client as its own process and collects what it printed. A run fails the test when the app
/// printed an error line ("[E]", an exception or assert line, an unhandled exception) that the test did not allow.
/// </summary>
public sealed class AppRunner : IDisposable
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

    /// <summary>Runs the app to its end; error lines containing one of <paramref name="allowedErrors"/> are expected ones.</summary>
    public static Result Run(IEnumerable<string> arguments, string? display, string home, TimeSpan timeout, params string[] allowedErrors)
    {
        using var app = Start(arguments, display, home);
        return app.WaitForExit(timeout, allowedErrors);
    }

    /// <summary>Lines the app prints only when something went wrong.</summary>
    public static bool IsErrorLine(string line) =>
        line.Contains("[E]", StringComparison.Ordinal)
        || line.StartsWith("[X]", StringComparison.Ordinal)
        || line.StartsWith("[A]", StringComparison.Ordinal)
        || line.StartsWith("Unhandled exception", StringComparison.Ordinal);

    /// <summary>Fails the test on an error line that none of <paramref name="allowedErrors"/> covers.</summary>
    public static void CheckErrorLines(string output, IReadOnlyCollection<string> allowedErrors)
    {
        var unexpected = output.Split('\n')
            .Select(line => line.TrimEnd('\r'))
            .Where(line => IsErrorLine(line) && !allowedErrors.Any(allowed => line.Contains(allowed, StringComparison.Ordinal)))
            .ToArray();
        if (unexpected.Length > 0)
            Assert.Fail($"the app printed unexpected error lines:\n{string.Join('\n', unexpected)}\n\nwhole output:\n{output}");
    }

    /// <summary>
    /// Starts the client (or another app of the tests, <paramref name="assembly"/>) with its folders (XDG data, config, cache) inside <paramref name="home"/>,
    /// so runs leave nothing in the user's own folders.
    /// </summary>
    public static AppRunner Start(
        IEnumerable<string> arguments, string? display, string home, IReadOnlyDictionary<string, string>? environment = null,
        string? assembly = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(assembly ?? AppAssembly);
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;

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
        if (!NativeProcess.Terminate(_process.Id))
            throw new InvalidOperationException($"kill failed with errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the end of the run, then fails the test on an error line not covered by <paramref name="allowedErrors"/>.</summary>
    public Result WaitForExit(TimeSpan timeout, params string[] allowedErrors)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return new Result(-1, $"timed out after {timeout.TotalSeconds} s\n{Output}");
        }
        _process.WaitForExit();
        var output = Output;
        CheckErrorLines(output, allowedErrors);
        return new Result(_process.ExitCode, output);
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
}
