using System.Diagnostics;
using System.Text;

namespace Lumio.Voice.Converter.Measure;

/// <summary>Spoken test audio from the text-to-speech programs espeak-ng and flite, when they are installed.</summary>
public static class SpokenSamples
{
    public const string Sentence = "The quick brown fox jumps over the lazy dog. We were away a year ago, and nobody knew.";

    /// <summary>The voices used, by program: a male and a female one each.</summary>
    public static readonly (string Program, string Voice, bool Female)[] Voices =
    [
        ("espeak-ng", "en", false),
        ("espeak-ng", "en+f3", true),
        ("flite", "awb", false),
        ("flite", "slt", true),
    ];

    /// <summary>Whether <paramref name="program"/> is found on PATH.</summary>
    public static bool IsInstalled(string program) => FindOnPath(program) is not null;

    /// <summary>Speaks <paramref name="text"/> with a voice of <paramref name="program"/> into a WAV file and reads it back.</summary>
    public static float[] Speak(string program, string voice, string text, out int sampleRate)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumio-voice-{program}-{voice.Replace('+', '_')}-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        try
        {
            var args = program switch
            {
                "espeak-ng" => new[] { "-v", voice, "-w", path, text },
                "flite" => ["-voice", voice, "-t", text, "-o", path],
                _ => throw new ArgumentException($"unknown speech program {program}", nameof(program)),
            };
            Run(program, args);
            return WavFile.Read(path, out sampleRate);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Runs a program with arguments (no shell), failing with its error output when it fails.</summary>
    public static void Run(string program, IEnumerable<string> args, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
                stderr.AppendLine(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        if (!process.Start())
            throw new InvalidOperationException($"{program} did not start");
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            throw new TimeoutException($"{program} did not finish");
        }
        // the untimed wait returns once the output handlers have seen the end of both streams
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            lock (stderr)
                throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {stderr}");
        }
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
