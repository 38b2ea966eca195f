/*
 * Writes the input as a WAV file, runs one external program on it and reads the result back, so
 * that each peer goes through the same path. Convert picks the command line by name, and each
 * program starts through OneCore. The files have fixed names in the caller's work directory and
 * are overwritten by the next call, so calls that share a directory must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using Lumio.Voice.Converter.Measure;

namespace Lumio.Bench.Voice;

/// <summary>Converters from Debian's packages that ours is compared with, each run as its own process on one core.</summary>
internal static class PeerConverters
{
    public static readonly string[] Names = ["praat", "rubberband", "sox"];

    public static bool IsInstalled(string name) => SpokenSamples.IsInstalled(name);

    /// <summary>Converts <paramref name="input"/> with a peer; returns the output and the seconds its processes took.</summary>
    public static float[] Convert(string name, string workDir, float[] input, int sampleRate, double pitch, double formant, double inputMedianF0, out double seconds)
    {
        var inPath = Path.Combine(workDir, "peer-in.wav");
        var outPath = Path.Combine(workDir, "peer-out.wav");
        WavFile.Write(inPath, input, sampleRate);
        // Starts after the input is written and is read before the output is loaded, so the time
        // covers process start and the peer's own file access.
        var clock = Stopwatch.StartNew();
        switch (name)
        {
            case "praat":
                var script = Path.Combine(workDir, "change-gender.praat");
                File.WriteAllText(script, """
                    form Change gender
                      sentence inFile
                      sentence outFile
                      real formantRatio 1
                      real newMedian 0
                    endform
                    Read from file: inFile$
                    Change gender: 60, 600, formantRatio, newMedian, 1, 1
                    Save as WAV file: outFile$
                    """);
                // Praat fills the form by position, so this order must match the script's. It
                // takes an absolute median, not a factor: 120 Hz at pitch 1.5 becomes 180.
                OneCore("praat", "--run", script, inPath, outPath, F(formant), F(inputMedianF0 * pitch));
                break;
            case "rubberband":
                // This build preserves formants but cannot scale them: shift by pitch/formant keeping the
                // envelope, then shift everything by the formant factor.
                var mid = Path.Combine(workDir, "peer-mid.wav");
                // For pitch 3 and formant 1.5 this pass doubles the pitch, and the next multiplies
                // pitch and formants by 1.5, giving 3 and 1.5.
                OneCore("rubberband", "-3", "-q", "-F", "-f", F(pitch / formant), inPath, mid);
                OneCore("rubberband", "-3", "-q", "-f", F(formant), mid, outPath);
                break;
            case "sox":
                // The sox pitch effect takes cents: a factor of 2 is 1200. The formant factor is
                // not used here.
                OneCore("sox", inPath, outPath, "pitch", F(1200 * Math.Log2(pitch)));
                break;
            default:
                throw new ArgumentException($"unknown peer {name}", nameof(name));
        }
        seconds = clock.Elapsed.TotalSeconds;
        var output = WavFile.Read(outPath, out var rate);
        if (rate != sampleRate) throw new InvalidDataException($"{name} wrote {rate} Hz instead of {sampleRate} Hz");
        return output;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the arguments on systems that write a comma.
    /// </summary>
    private static string F(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static void OneCore(string program, params string[] args)
    {
        // Pins the program to core 0; where taskset is missing it runs unpinned, and its times may
        // then include several cores.
        if (SpokenSamples.IsInstalled("taskset")) SpokenSamples.Run("taskset", ["-c", "0", program, .. args]);
        else SpokenSamples.Run(program, args);
    }
}
