/*
 * Offers two commands: one converts a file and scores it, the other runs a whole comparison.
 * Compare takes signals from Sources, converts each with ours and with every installed peer for
 * the option pairs of the same source sex, scores all outputs with the same meter and prints them
 * through Row. Praat alone is counted in the closing tally. Latency then measures the live
 * converter, which keeps static state and needs a thread of its own, so it runs after the offline
 * work and shuts the converter down before returning.
 */
using System.Diagnostics;
using System.Globalization;
using Lumio.Voice.Converter;
using Lumio.Voice.Converter.Measure;

namespace Lumio.Bench.Voice;

/// <summary>
/// Quality meter and comparison for the voice converter.
/// <c>voice convert IN.wav OUT.wav PITCH FORMANT [--careful]</c> converts one file and prints its metrics;
/// <c>voice compare [--seconds S]</c> scores ours and the installed peers on synthetic vowels and spoken
/// audio for every option pair, with real-time factors on one core, and measures the live latency.
/// </summary>
public sealed class VoiceTool : IBenchTool
{
    private const int Rate = 24000;

    public string Name => "voice";

    public string Summary => "voice converter: convert a WAV and print its metrics, or compare with Praat, Rubber Band and sox";

    public int Run(string[] args)
    {
        if (args.Length >= 5 && args[0] == "convert") return ConvertFile(args);
        if (args.Length >= 1 && args[0] == "compare") return Compare(args);
        Console.WriteLine("usage: voice convert IN.wav OUT.wav PITCH FORMANT [--careful]");
        Console.WriteLine("       voice compare [--seconds S] [--no-peers]");
        return 2;
    }

    private static int ConvertFile(string[] args)
    {
        var input = WavFile.Read(args[1], out var rate);
        var pitch = float.Parse(args[3], CultureInfo.InvariantCulture);
        var formant = float.Parse(args[4], CultureInfo.InvariantCulture);
        var mode = args.Contains("--careful") ? PitchTrackerMode.Careful : PitchTrackerMode.Fast;
        // Converts up to one second and discards the result, so that first-use compilation does
        // not count in the timed run below.
        OfflineConversion.Run(input.AsSpan(0, Math.Min(input.Length, rate)), rate, pitch, formant, mode);
        var clock = Stopwatch.StartNew();
        var output = OfflineConversion.Run(input, rate, pitch, formant, mode);
        var seconds = clock.Elapsed.TotalSeconds;
        WavFile.Write(args[2], output, rate);
        Console.WriteLine($"{args[1]} -> {args[2]}  pitch {pitch} formant {formant}  {rate} Hz  {input.Length / (double)rate:F2} s");
        // The real-time factor is processing time over audio time: 0.5 s spent on 10 s of audio
        // gives 0.05, and below 1 is faster than real time.
        Console.WriteLine($"  {VoiceMetrics.Measure(input, output, rate, pitch, formant)}  rtf={seconds * rate / input.Length:F4}");
        return 0;
    }

    private static int Compare(string[] args)
    {
        var seconds = 3.0;
        var at = Array.IndexOf(args, "--seconds");
        // This length applies to the synthetic vowels only; spoken sources last as long as their
        // sentence.
        if (at >= 0 && at + 1 < args.Length) seconds = double.Parse(args[at + 1], CultureInfo.InvariantCulture);
        var peers = args.Contains("--no-peers") ? [] : PeerConverters.Names.Where(PeerConverters.IsInstalled).ToArray();
        // Holds the files exchanged with the peers; the finally block removes it even when a
        // conversion throws.
        var work = Directory.CreateTempSubdirectory("lumio-voice-bench-").FullName;
        try
        {
            Console.WriteLine($"sources at {Rate} Hz; peers: {(peers.Length > 0 ? string.Join(", ", peers) : "none installed")}");
            var ourRtfs = new List<double>();
            var praatRtfs = new List<double>();
            var wins = 0;
            var strictWins = 0;
            var comparisons = 0;
            // An unmeasured conversion first, so that the first row's time does not include
            // compilation.
            OfflineConversion.Run(SyntheticVowel.Make(Rate, 1, 100, 120), Rate, 2, 1.2f);
            foreach (var (name, signal, female, glide) in Sources(seconds))
            {
                var medianF0 = MedianF0(signal);
                Console.WriteLine();
                Console.WriteLine($"== {name}: {signal.Length / (double)Rate:F2} s, median F0 {medianF0:F0} Hz");
                Console.WriteLine($"   {"pair",-11} {"converter",-10} {"F0 err",8} {"bias",7} {"formant",8} {"dur",7} {"clicks",6} {"aper",6} {"clip",5} {"level",7} {"rtf",7}");
                // Unchanged factors first: through the shifter, not the direct copy, it must pass the voice as it is.
                foreach (var pair in OptionPairs.All.Where(p => p.FemaleSource == female).Prepend((FemaleSource: female, Target: "Unchanged", Pitch: 1f, Formant: 1f)))
                {
                    var clock = Stopwatch.StartNew();
                    var ours = OfflineConversion.Run(signal, Rate, pair.Pitch, pair.Formant);
                    var ourRtf = clock.Elapsed.TotalSeconds * Rate / signal.Length;
                    var ourQ = VoiceMetrics.Measure(signal, ours, Rate, pair.Pitch, pair.Formant);
                    Row(pair, "ours", ourQ, ourRtf);
                    ourRtfs.Add(ourRtf);
                    // Matches only when a glide is present, so spoken sources, which have no known
                    // ideal, get no such row.
                    if (glide is var (g0, g1))
                    {
                        // What a perfect converter would give, scored by the same meter: the meter's own error.
                        var ideal = SyntheticVowel.Make(Rate, seconds, g0 * pair.Pitch, g1 * pair.Pitch, formantScale: pair.Formant);
                        // Nothing was converted here, so NaN stands for the time and Row prints a
                        // dash.
                        Row(pair, "(ideal)", VoiceMetrics.Measure(signal, ideal, Rate, pair.Pitch, pair.Formant), double.NaN);
                    }
                    foreach (var peer in peers)
                    {
                        VoiceQuality q;
                        double rtf;
                        try
                        {
                            var theirs = PeerConverters.Convert(peer, work, signal, Rate, pair.Pitch, pair.Formant, medianF0, out var took);
                            rtf = took * Rate / signal.Length;
                            q = VoiceMetrics.Measure(signal, theirs, Rate, pair.Pitch, pair.Formant);
                        }
                        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or TimeoutException)
                        {
                            // A peer that fails costs only its own row: the loop goes on, and
                            // neither the averages nor the tally include it. Other exception types
                            // end the comparison.
                            Console.WriteLine($"   {Label(pair),-11} {peer,-10} failed: {e.Message.Split('\n')[0]}");
                            continue;
                        }
                        Row(pair, peer, q, rtf);
                        if (peer != "praat") continue;
                        praatRtfs.Add(rtf);
                        comparisons++;
                        // Below the meter's resolution a difference does not count against ours.
                        // With praat at 2 cents, ours may be up to 5 off; with praat at 8, up to
                        // 8. Pitch and formant must both hold.
                        var asClose = ourQ.F0ErrorCents <= Math.Max(q.F0ErrorCents, 5) && ourQ.FormantError <= Math.Max(q.FormantError, 0.01);
                        if (asClose) wins++;
                        // Without the tolerance, so a strict win is also a win above, while a pair
                        // can count there and still print the line below.
                        if (ourQ.F0ErrorCents <= q.F0ErrorCents && ourQ.FormantError <= q.FormantError) strictWins++;
                        else Console.WriteLine($"   {Label(pair),-11} ours is farther from the targets than praat here");
                    }
                }
            }
            Console.WriteLine();
            // Also keeps Average from running on an empty praat list, which would throw.
            if (comparisons > 0)
            {
                Console.WriteLine($"ours at least as close as praat on both F0 and formant: {strictWins} of {comparisons} pairs;");
                Console.WriteLine($"  allowing the meter's resolution (5 c, 1%): {wins} of {comparisons}");
                Console.WriteLine($"real-time factor, mean: ours {ourRtfs.Average():F4}, praat {praatRtfs.Average():F4} ({praatRtfs.Average() / ourRtfs.Average():F1} times ours)");
                Console.WriteLine("  (peers' rtf includes their process start; ours is the conversion alone, on this thread)");
            }
            Latency();
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Runs lazily: each signal is made when Compare's loop asks for it, outside the timed
    /// conversions, and a notice about a missing program appears between the tables.
    /// </summary>
    private static IEnumerable<(string Name, float[] Signal, bool Female, (double, double)? Glide)> Sources(double seconds)
    {
        foreach (var female in new[] { false, true })
        {
            var (a, b) = OptionPairs.VowelGlide(female);
            yield return ($"synthetic vowel {(female ? "female" : "male")} {a}-{b} Hz", SyntheticVowel.Make(Rate, seconds, a, b), female, (a, b));
        }
        foreach (var (program, voice, female) in SpokenSamples.Voices)
        {
            if (!SpokenSamples.IsInstalled(program))
            {
                Console.WriteLine($"{program} not installed: its spoken source is left out");
                continue;
            }
            var speech = SpokenSamples.Speak(program, voice, SpokenSamples.Sentence, out var rate);
            // Speech engines choose their own sample rate, so the signal is brought to the common
            // one before it is scored or timed.
            yield return ($"{program} {voice}", Resampler.Resample(speech, rate, Rate), female, null);
        }
    }

    // Time from the last frame of a batch to its output in the live converter, and what it holds back.
    private static void Latency()
    {
        // Four seconds, as much as the four batches below feed in total. More batches would need a
        // longer ring and a longer vowel, or the slice of the vowel would run past its end.
        var ring = new float[4 * Rate];
        VoiceConverter.SetDirectMode(false);
        // InitConvert occupies its thread until Finish is called, so it cannot run on this one.
        var thread = new Thread(() => VoiceConverter.InitConvert(ring, ring.Length, Rate, Rate, 32, true, true, 8000)) { Priority = ThreadPriority.Highest };
        thread.Start();
        // Flush returning Ok serves as the sign that the converter thread is ready; frames should
        // not be fed before that.
        SpinWait.SpinUntil(() => VoiceConverter.Flush() == VoiceConverter.Ok, 5000);
        var vowel = SyntheticVowel.Make(Rate, 4, 100, 150);
        var frame = new float[Rate / 50];
        var times = new List<double>();
        var held = new List<int>();
        var fed = 0;
        for (var batch = 0; batch < 4; batch++)
        {
            // Read before the batch is fed, so output that appears while feeding is noticed too.
            var before = VoiceConverter.GetOutputWriteIndex();
            // 50 frames of 480 samples make one batch of a second. They are handed over without
            // pacing, and fed carries on across batches so the vowel stays continuous.
            for (var f = 0; f < Rate / frame.Length; f++, fed += frame.Length)
            {
                vowel.AsSpan(fed, frame.Length).CopyTo(frame);
                VoiceConverter.VoiceConvert(frame, frame.Length, 2.9f, 1.45f);
            }
            var clock = Stopwatch.StartNew();
            SpinWait.SpinUntil(() => VoiceConverter.GetOutputWriteIndex() != before, 5000);
            // Gives the write index time to settle before the held-back amount is read; the same
            // 20 ms are taken off the measured time.
            Thread.Sleep(20);
            times.Add(clock.Elapsed.TotalMilliseconds - 20);
            // Everything fed so far minus everything written: 24,000 fed and 21,600 written leave
            // 2,400 samples, or 100 ms.
            held.Add(fed - VoiceConverter.GetOutputWriteIndex());
        }
        // The order matters: Finish ends the converter's loop, Join waits until its thread has
        // left, and only then is the state released.
        VoiceConverter.Finish();
        thread.Join();
        VoiceConverter.Release();
        Console.WriteLine($"live latency, last frame of a batch to its output: {string.Join(", ", times.Select(t => $"{t:F1}"))} ms; " +
            $"held back for the next batch: {string.Join(", ", held.Select(h => $"{h * 1000.0 / Rate:F0}"))} ms (batch 1000 ms)");
    }

    private static void Row((bool FemaleSource, string Target, float Pitch, float Formant) pair, string converter, VoiceQuality q, double rtf) =>
        Console.WriteLine($"   {Label(pair),-11} {converter,-10} {q.F0ErrorCents,7:F1}c {q.F0BiasCents,6:F2}c {q.FormantError * 100,7:F1}% {q.DurationRatio,7:F3} {q.Clicks,6} {q.LostPeriodicity * 100,5:F1}% {q.Clipped,5} {q.LevelDb,6:F1}dB {(double.IsNaN(rtf) ? "-" : rtf.ToString("F3", CultureInfo.InvariantCulture)),7}");

    private static string Label((bool FemaleSource, string Target, float Pitch, float Formant) pair) =>
        string.Create(CultureInfo.InvariantCulture, $"{pair.Pitch}/{pair.Formant}");

    /// <summary>
    /// The median ignores unvoiced frames and is hardly moved by a few octave errors. For an even
    /// count it takes the upper middle value: 100, 110, 120, 130 give 120. With no voiced frame it
    /// falls back to 150 Hz, so that praat still receives a usable target.
    /// </summary>
    private static double MedianF0(float[] signal)
    {
        var voiced = PitchTracker.Track(signal, Rate, PitchTrackerMode.Careful, out _).Where(f => f.Voiced).Select(f => (double)f.F0).Order().ToList();
        return voiced.Count > 0 ? voiced[voiced.Count / 2] : 150;
    }
}
