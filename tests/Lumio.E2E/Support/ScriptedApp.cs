using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Lumio.E2E.Support;

/// <summary>
/// Runs an app with a step script, as a new user's first run: a fresh home (its own XDG data, config and cache
/// folders) and the embedded servers on free ports. The script is copied into the test's artefact folder
/// (bin/.../artifacts/TEST/), so its shots and failure picture stay there after the run for a person to look at.
/// </summary>
public static partial class ScriptedApp
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>What a scripted run printed, how it ended, and where its pictures are.</summary>
    public sealed record Run(int ExitCode, string Output, string Folder)
    {
        /// <summary>The driver's own lines, "script: " left off.</summary>
        public IReadOnlyList<string> ScriptLines =>
            Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("script: ", StringComparison.Ordinal))
                .Select(l => l["script: ".Length..]).ToArray();

        public string PathOf(string file) => Path.Combine(Folder, file);

        public override string ToString() => $"exit code {ExitCode}, artefacts in {Folder}\n{Output}";
    }

    /// <summary>The folder kept for a test's pictures, emptied before each run.</summary>
    public static string ArtefactFolder(string test)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artifacts", SafeName().Replace(test, "_"));
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Runs the client (<c>lumio</c>) with <paramref name="script"/> (the script's text) in a window on
    /// <paramref name="display"/>, or without one when <paramref name="headless"/> is set.
    /// </summary>
    public static Run Client(string test, string script, string? display, bool headless = false, ITestOutputHelper? log = null,
        params string[] allowedErrors) =>
        Start(null, headless ? ["--profile", "e2e", "--headless"] : ["--profile", "e2e"], test, script, display, log, allowedErrors);

    /// <summary>Runs the UI toolkit's sample screen (without its message box) with <paramref name="script"/> in a window.</summary>
    public static Run Sample(string test, string script, string display, ITestOutputHelper? log = null) =>
        Start(Path.Combine(AppContext.BaseDirectory, "lumio-ui-sample.dll"), ["--no-message"], test, script, display, log, []);

    private static Run Start(string? assembly, string[] options, string test, string script, string? display, ITestOutputHelper? log,
        string[] allowedErrors)
    {
        var folder = ArtefactFolder(test);
        var scriptPath = Path.Combine(folder, Path.GetFileName(folder) + ".script");
        File.WriteAllText(scriptPath, script);
        log?.WriteLine($"artefacts: {folder}");
        using var home = new TempFolder();
        using var app = AppRunner.Start(["--script", scriptPath, .. options], display, home.Path, new Dictionary<string, string>
        {
            ["LUMIO_EMBEDDED_PORTS"] = "0,0,0",
        }, assembly);
        var result = app.WaitForExit(Timeout, allowedErrors);
        log?.WriteLine(result.Output);
        return new Run(result.ExitCode, result.Output, folder);
    }

    [GeneratedRegex("[^A-Za-z0-9_.-]")]
    private static partial Regex SafeName();
}
