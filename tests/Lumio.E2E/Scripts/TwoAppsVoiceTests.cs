using Lumio.E2E.Support;
using Lumio.Voice.Converter.Measure;
using Xunit.Abstractions;

namespace Lumio.E2E.Scripts;

/// <summary>
/// Scripts/voice-speaker.script and voice-listener.script: two app processes in one room; the speaker talks from a
/// WAV file through the voice button with the voice "Little boy", the listener plays what arrives (and keeps it in
/// a WAV file through the playback tap), shows the speaking icon on the speaker's tag while it talks, and the
/// voice it heard carries the option's pitch factor. While the speaker talks a second time the listener mutes it
/// from the profile behind its tag: from then on it plays silence and the tag shows no speaking icon.
/// </summary>
public sealed class TwoAppsVoiceTests(ITestOutputHelper log)
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(240);
    private const int RATE = 24000;
    private const double VOICE_F0 = 120;
    // a male voice as a little boy: pitch 2.5, formant 1.4
    private const double PITCH = 2.5;

    [XvfbFact]
    public void The_listener_hears_the_speakers_changed_voice_sees_the_speaking_icon_and_mutes_it()
    {
        using var display = VirtualDisplay.Start();
        using var server = StandaloneServer.Start();
        server.PrepareDeviceAccount("e2e-speaker-device", "Tess Talker", "6010");
        server.PrepareDeviceAccount("e2e-listener-device", "Lee Listener", "6030");
        var folder = ScriptedApp.ArtefactFolder("two-apps-voice");
        log.WriteLine("artefacts: " + folder);
        var mic = Path.Combine(folder, "mic.wav");
        // a held vowel of 1.5 s, then a short breath: shorter than the speaking icon's hold, so the icon stays on
        // while the speaker talks and the pictures cannot land in a pause
        WavFile.Write(mic, [.. SyntheticVowel.Make(RATE, 1.5, VOICE_F0, VOICE_F0, 0.1), .. new float[RATE / 10]], RATE);
        var heard = Path.Combine(folder, "heard.wav");

        using var speakerHome = new TempFolder();
        using var listenerHome = new TempFolder();
        using var speaker = Start("voice-speaker", "e2e-speaker-device", folder, display.Name, speakerHome.Path, server,
            ["--mic-file", mic], null);
        using var listener = Start("voice-listener", "e2e-listener-device", folder, display.Name, listenerHome.Path, server,
            [], heard);
        var listenerRun = listener.WaitForExit(TIMEOUT);
        var speakerRun = speaker.WaitForExit(TIMEOUT);
        log.WriteLine("speaker:\n" + speakerRun.Output + "\nlistener:\n" + listenerRun.Output);
        Assert.True(speakerRun.ExitCode == 0, "speaker: " + speakerRun);
        Assert.True(listenerRun.ExitCode == 0, "listener: " + listenerRun);

        // What the listener played: a voice at the option's pitch, within 50 cents.
        var played = WavFile.Read(heard, out var rate);
        var f0 = VoiceF0.Median(played, rate, out var voicedSeconds);
        log.WriteLine($"heard {played.Length / (double)rate:0.0} s, voiced {voicedSeconds:0.0} s, median F0 {f0:0.0} Hz");
        Assert.True(voicedSeconds > 3, $"the listener heard only {voicedSeconds:0.0} s of voice");
        var cents = 1200 * Math.Log2(f0 / (VOICE_F0 * PITCH));
        Assert.True(Math.Abs(cents) < 50, $"heard F0 {f0:0.0} Hz is {cents:0} cents from {VOICE_F0 * PITCH} Hz");

        // The speaking icon shows on the speaker's tag while it talks and goes when it stops.
        Picture Shot(string name) => Picture.Load(Path.Combine(folder, name + ".png"));
        var before = Shot("listener-before");
        var speaking = Shot("listener-speaking");
        var quiet = Shot("listener-quiet");
        var greenBefore = SpeakingGreen(before);
        var greenSpeaking = SpeakingGreen(speaking);
        var greenQuiet = SpeakingGreen(quiet);
        log.WriteLine($"speaking-icon pixels: before {greenBefore}, speaking {greenSpeaking}, quiet {greenQuiet}");
        Assert.True(greenSpeaking > greenBefore + 300, "no speaking icon on the speaker's tag while it talks");
        Assert.True(greenQuiet < greenSpeaking - 300, "the speaking icon stays after the speaker stopped");

        // Muted during the second hold: the icon goes at once although the speaker still talks.
        var greenAgain = SpeakingGreen(Shot("listener-speaking-again"));
        var greenMuted = SpeakingGreen(Shot("listener-muted-speaking"));
        log.WriteLine($"speaking-icon pixels: talking again {greenAgain}, muted while talking {greenMuted}");
        Assert.True(greenAgain > greenBefore + 300, "no speaking icon when the speaker talks again");
        Assert.True(greenMuted < greenAgain - 300, "the muted speaker's tag still shows the speaking icon");

        // And the played audio falls silent from the mute on, while the speaker still holds the button. The tap's
        // last write ends at its last sample, which places the file on the clock the shots' times are on.
        DateTime ShotTime(string name) => File.GetLastWriteTimeUtc(Path.Combine(folder, name + ".png"));
        var heardStart = File.GetLastWriteTimeUtc(heard) - TimeSpan.FromSeconds(played.Length / (double)rate);
        var muted = (ShotTime("listener-muted") - heardStart).TotalSeconds;
        Assert.True(ShotTime("listener-muted-speaking") < ShotTime("speaker-after"), "the speaker stopped before the listener looked at the muted tag");
        var silentFrom = muted + 1;
        var silentTo = Math.Min((ShotTime("listener-muted-end") - heardStart).TotalSeconds, (ShotTime("speaker-after") - heardStart).TotalSeconds - 1);
        log.WriteLine($"muted at {muted:0.0} s of the played audio; checking {silentFrom:0.0}-{silentTo:0.0} s");
        Assert.True(silentTo - silentFrom > 4, $"the speaker talked only {silentTo - muted:0.0} s after the mute");
        var beforeMute = Slice(played, rate, muted - 4, muted - 1);
        VoiceF0.Median(beforeMute, rate, out var voicedBeforeMute);
        Assert.True(voicedBeforeMute > 1, $"only {voicedBeforeMute:0.0} s of voice in the 3 s before the mute");
        var afterMute = Slice(played, rate, silentFrom, silentTo);
        var peak = afterMute.Max(Math.Abs);
        log.WriteLine($"voice before the mute {voicedBeforeMute:0.0} s; peak after it {peak:0.00000}");
        Assert.True(peak < 1e-3, $"the listener still plays the muted speaker (peak {peak:0.000})");
    }

    /// <summary>The samples from <paramref name="from"/> to <paramref name="to"/> seconds, kept inside the signal.</summary>
    private static float[] Slice(float[] signal, int rate, double from, double to)
    {
        var start = Math.Clamp((int)(from * rate), 0, signal.Length);
        var end = Math.Clamp((int)(to * rate), start, signal.Length);
        return signal[start..end];
    }

    private static AppRunner Start(string script, string deviceId, string folder, string display, string home, StandaloneServer server,
        string[] extra, string? tap)
    {
        var path = Path.Combine(folder, script + ".script");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Scripts", script + ".script"), path);
        var environment = new Dictionary<string, string>(server.Environment());
        if (tap is not null)
            environment["LUMIO_VOICE_PLAYBACK_WAV"] = tap;
        return AppRunner.Start(["--script", path, "--profile", script, "--device-id", deviceId, .. extra], display, home, environment);
    }

    /// <summary>Pixels of the speaking icon's green (the theme's success colour, #2ED573).</summary>
    private static int SpeakingGreen(Picture picture)
    {
        var count = 0;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var p = picture[x, y];
                if (Math.Abs(p.R - 0x2E) + Math.Abs(p.G - 0xD5) + Math.Abs(p.B - 0x73) < 40)
                    count++;
            }
        return count;
    }
}
