using System.Diagnostics;
using System.Text;

namespace Lumio.E2E.Support;

/// <summary>Runs the built client as its own process and collects what it printed.</summary>
public static class AppRunner
{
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

    public static Result Run(IEnumerable<string> arguments, string? display, TimeSpan timeout)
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
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment.Remove("WAYLAND_DISPLAY");

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(-1, $"timed out after {timeout.TotalSeconds} s\n{Read(output)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, Read(output));
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }

    private static string Read(StringBuilder output)
    {
        lock (output)
            return output.ToString();
    }
}
