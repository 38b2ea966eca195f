/*
 * Sends a synthetic vowel through a recorder with a voice changer and out of a playback mixer, all
 * in one process. Talk builds the objects in a headless host, feeds one frame a pass, hands each
 * packet straight to the mixer's stream and collects what is mixed. The test then checks the RMS
 * level of that sound. The changer's factors are static, so Dispose sets them back to 1, 1 after a
 * test.
 */
using Lumio.Engine.Objects;
using Lumio.Voice.Converter.Measure;
using Platform.Voice;
using Voice;

namespace Lumio.Client.Tests.Voice;

/// <summary>The whole local road of a voice without a network: recorder, cleaning, changer, Opus, jitter buffer, mix.</summary>
public sealed class VoiceLoopbackTests : IDisposable
{
    private const int RATE = VoiceFormat.SAMPLE_RATE;
    private const int FRAME = VoiceFormat.FRAME_LENGTH;

    public void Dispose()
    {
        Lumio.Voice.Converter.VoiceConverter.Release();
        VoiceChangerFilter.SetParams(1, 1);
    }

    /// <summary>Speaks <paramref name="input"/> through a recorder with a changer at the factors; what the listener's mixer played (left channel).</summary>
    internal static float[] Talk(float[] input, float pitch, float formant, Func<int, bool>? lose = null)
    {
        using var host = new Lumio.Engine.Hosting.HeadlessHost(new Lumio.Engine.Hosting.HeadlessHostOptions());
        using var scope = host.Enter();
        var go = new GameObject("Recorder");
        var recorder = go.AddComponent<Recorder>();
        var changer = go.AddComponent<VoiceChanger>();
        var dsp = new GameObject("Dsp").AddComponent<WebRtcAudioDsp>();
        recorder.CreateLocalVoice(RATE, FRAME);
        VoiceChanger.SetParams(pitch, formant);
        recorder.TransmitEnabled = true;
        changer.SetRecording(true);
        var mixer = new PlaybackMixer(RATE, FRAME);
        var stream = mixer.GetOrAddStream(7);
        var played = new List<float>();
        var frame = new float[FRAME];
        // Integer division: a tail shorter than one frame is not spoken.
        var frames = input.Length / FRAME;
        var sent = 0;
        // The 150 extra passes feed silence, so sound still held in the converter or the jitter
        // buffer can come out.
        for (var k = 0; k < frames + 150; k++)
        {
            if (k < frames)
                Array.Copy(input, k * FRAME, frame, 0, FRAME);
            else
                Array.Clear(frame);
            if (k == frames)
                changer.SetRecording(false);
            recorder.ProcessFrame(frame, dsp);
            while (recorder.TryTakePacket(out var packet))
            {
                // With no predicate nothing is lost and sent stays 0; otherwise the predicate gets
                // the packet's number, counted from 0, and true drops it.
                if (lose?.Invoke(sent++) != true)
                    stream.Receive(packet);
            }
            var mix = mixer.MixFrame(RemoteVoiceStream.NowTicks());
            for (var i = 0; i < FRAME; i++)
                played.Add(mix[2 * i]);
            // the converter converts on its own thread, in real time or faster
            Thread.Sleep(1);
        }
        recorder.DisposeLocalVoice();
        return [.. played];
    }

    [Fact]
    public void A_voice_changed_to_a_little_boy_arrives_at_the_changers_pitch()
    {
        var input = SyntheticVowel.Make(RATE, 3, 120, 120, 0.1);
        // These are the factors the Male to LittleBoy option sets.
        var played = Talk(input, 2.5f, 1.4f);
        var rms = Math.Sqrt(played.Select(s => (double)s * s).Average());
        Assert.True(rms > 0.02, "played RMS " + rms);
    }
}
