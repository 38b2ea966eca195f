/*
 * Checks the parts of voice transport one at a time: jitter buffer, corrupted packets, limiter,
 * distance and side gains, WAV capture and the mixer's streams. No test opens an engine host;
 * sound moves only when a test calls Pop, Process, TryRead, MixInto or MixFrame, one frame a call.
 * Tone and Packets make the spoken input, Payload and Pop tag and read back jitter buffer entries.
 * Packets also serves other voice tests.
 */
using System.Numerics;
using Lumio.Voice.Converter.Measure;
using Platform.Voice;

namespace Lumio.Client.Tests.Voice;

public class VoiceTransportTests
{
    private const int RATE = VoiceFormat.SAMPLE_RATE;
    private const int FRAME = VoiceFormat.FRAME_LENGTH;

    /// <summary>
    /// The index shifts the phase by whole frames, so frames with successive indexes join into one
    /// unbroken sine.
    /// </summary>
    internal static float[] Tone(int index, float level = 0.3f)
    {
        var frame = new float[FRAME];
        for (var i = 0; i < FRAME; i++)
            frame[i] = level * MathF.Sin(2 * MathF.PI * 220 * (index * FRAME + i) / RATE);
        return frame;
    }

    /// <summary>Packets of a spoken tone, numbered from <paramref name="first"/>.</summary>
    internal static List<byte[]> Packets(int count, ushort first = 0, float level = 0.3f)
    {
        // One encoder codes the frames in order, because Opus carries state from frame to frame.
        // The cast wraps the number: from 65535 the packets are 65535, 0, 1.
        var encoder = new OpusVoiceEncoder(RATE);
        return [.. Enumerable.Range(0, count).Select(k => VoicePacket.Write((ushort)(first + k), encoder.Encode(Tone(k, level))))];
    }

    /// <summary>
    /// The first byte is a tag that tells which packet came out; the other two are filler.
    /// </summary>
    private static byte[] Payload(byte b) => [b, 1, 2];

    /// <summary>
    /// First is 0 when the buffer hands out no bytes, so tags checked in a test should not rely on
    /// 0.
    /// </summary>
    private static (JitterResult Result, byte First) Pop(JitterBuffer buffer)
    {
        var packet = new byte[VoicePacket.MAX_PAYLOAD];
        var result = buffer.Pop(packet, out var length);
        return (result, length > 0 ? packet[0] : (byte)0);
    }

    [Fact]
    public void The_jitter_buffer_waits_for_two_frames_plays_in_order_reports_a_gap_and_drops_late_and_duplicate_packets()
    {
        var buffer = new JitterBuffer();
        buffer.Push(10, Payload(10));
        Assert.Equal(JitterResult.Silence, Pop(buffer).Result);
        buffer.Push(12, Payload(12));
        // Packet 11 comes after 12 but must play before it; its second copy, tagged 99, must not
        // replace the first.
        buffer.Push(11, Payload(11));
        buffer.Push(11, Payload(99));
        Assert.Equal((JitterResult.Frame, (byte)10), Pop(buffer));
        Assert.Equal((JitterResult.Frame, (byte)11), Pop(buffer));
        // Number 10 has already played, so this late copy must vanish, while 14 leaves 13 as a
        // gap.
        buffer.Push(10, Payload(98));
        buffer.Push(14, Payload(14));
        Assert.Equal((JitterResult.Frame, (byte)12), Pop(buffer));
        // 13 never came: concealed from the packet after it
        Assert.Equal((JitterResult.Lost, (byte)14), Pop(buffer));
        // The Lost result only looked ahead at 14, so the same packet still plays as its own
        // frame.
        Assert.Equal((JitterResult.Frame, (byte)14), Pop(buffer));
        Assert.Equal(0, buffer.Count);
    }

    [Fact]
    public void A_dry_jitter_buffer_conceals_a_few_frames_then_falls_silent_and_a_backlog_is_cut()
    {
        var buffer = new JitterBuffer();
        // Numbers just below 65535 let the later backlog run over the wrap.
        buffer.Push(65530, Payload(1));
        buffer.Push(65531, Payload(2));
        Pop(buffer);
        Pop(buffer);
        for (var i = 0; i < JitterBuffer.MAX_CONCEALED; i++)
            Assert.Equal(JitterResult.Lost, Pop(buffer).Result);
        Assert.Equal(JitterResult.Silence, Pop(buffer).Result);

        // across the sequence wrap, a long backlog keeps only the newest frames
        for (var k = 0; k < 30; k++)
            buffer.Push((ushort)(65534 + k), Payload((byte)k));
        // The 30 pushes were numbered 65534, 65535, 0 and on to 27; plain number comparison would
        // take the newer ones for late packets.
        Assert.True(buffer.Count <= JitterBuffer.MAX_DEPTH + JitterBuffer.START_DEPTH, "kept " + buffer.Count);
        var (result, first) = Pop(buffer);
        Assert.Equal(JitterResult.Frame, result);
        // The tag is the push count, so if at most MAX_DEPTH + START_DEPTH of 30 remain, the
        // oldest left has at least 30 minus that sum.
        Assert.True(first >= 30 - JitterBuffer.MAX_DEPTH - JitterBuffer.START_DEPTH, "played " + first);
    }

    [Fact]
    public void Corrupted_voice_packets_never_crash_and_give_silence_or_finite_sound()
    {
        var stream = new RemoteVoiceStream(3, RATE);
        // The fixed seed repeats the same junk on each run.
        var random = new Random(7);
        Assert.False(stream.Receive(null!));
        Assert.False(stream.Receive([1]));
        Assert.False(stream.Receive(new byte[VoicePacket.HEADER_LENGTH + VoicePacket.MAX_PAYLOAD + 1]));
        for (var k = 0; k < 200; k++)
        {
            var junk = new byte[random.Next(3, 200)];
            random.NextBytes(junk);
            // The first two bytes get a regular count, which fits one byte as k stops at 199; the
            // rest stays random.
            junk[0] = (byte)k;
            junk[1] = 0;
            stream.Receive(junk);
        }
        var stereo = new float[FRAME * 2];
        var mono = new float[FRAME];
        // Twenty passes more than there were packets, so the drained stream is checked too.
        for (var k = 0; k < 220; k++)
        {
            // Clearing keeps one pass's sound out of the next check.
            Array.Clear(stereo);
            stream.MixInto(stereo, mono, RemoteVoiceStream.NowTicks());
            Assert.All(stereo, s => Assert.True(float.IsFinite(s)));
        }
    }

    [Fact]
    public void The_limiter_keeps_a_loud_voice_under_its_ceiling_without_steps_and_recovers()
    {
        var limiter = new PlaybackLimiter();
        var previous = 0f;
        var maxStep = 0f;
        for (var k = 0; k < 100; k++)
        {
            // Frames 20 to 59 are ten times louder; the 40 quiet ones after them give the gain
            // time to return to 1.
            var level = k is >= 20 and < 60 ? 3f : 0.3f;
            var frame = Tone(k, level);
            var stereo = new float[FRAME * 2];
            for (var i = 0; i < FRAME; i++)
                stereo[2 * i] = stereo[2 * i + 1] = frame[i];
            limiter.Process(stereo);
            foreach (var s in stereo)
                Assert.True(MathF.Abs(s) <= PlaybackLimiter.CEILING + 1e-4f, "sample " + s);
            // The left channel is enough, as both carry the same tone. The previous sample is kept
            // across frames, so frame borders are checked for jumps too.
            for (var i = 0; i < FRAME; i++)
            {
                maxStep = MathF.Max(maxStep, MathF.Abs(stereo[2 * i] - previous));
                previous = stereo[2 * i];
            }
        }
        // a 220 Hz tone moves at most about 0.02 a sample at this level: no click was cut in
        Assert.True(maxStep < 0.05f, "largest step " + maxStep);
        Assert.Equal(1, limiter.Gain, 3);
    }

    /// <summary>
    /// Full gain up to one metre, half at four, then the floor of 0.3, which is also the answer for
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 0.5f)]
    [InlineData(50, 0.3f)]
    [InlineData(float.NaN, 0.3f)]
    public void Distance_lowers_the_gain_gently_from_one_metre_and_never_below_thirty_percent(float distance, float gain) =>
        Assert.Equal(gain, SpatialVoice.DistanceGain(distance), 3);

    [Fact]
    public void A_voice_on_the_right_is_louder_in_the_right_ear_and_one_in_front_is_even()
    {
        var listener = Vector3.Zero;
        var right = Vector3.UnitX;
        var (l, r) = SpatialVoice.Gains(listener, right, new Vector3(2, 0, 0));
        Assert.True(r > l * 2, $"right {r}, left {l}");
        Assert.True(l > 0, "a voice is never fully in one ear");
        // Height counts in the distance but not in the balance: 0.5 up and 1 ahead is √1.25, about
        // 1.12 m, and each ear gets that distance's whole gain.
        var (fl, fr) = SpatialVoice.Gains(listener, right, new Vector3(0, 0.5f, 1));
        Assert.Equal(fl, fr, 4);
        Assert.Equal(SpatialVoice.DistanceGain(MathF.Sqrt(1.25f)), fl, 3);
    }

    [Fact]
    public void A_wav_file_of_another_rate_and_two_channels_records_as_mono_at_the_voice_rate()
    {
        var path = Path.Combine(Path.GetTempPath(), "lumio-mic-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var rate = 44100;
            var mono = SyntheticVowel.Make(rate, 1, 150, 150, 0.1);
            WriteStereo(path, mono, rate);
            using var capture = new WavFileCapture(path, RATE);
            // One second at 44100 must become about one second at RATE; five samples either way
            // allow for rounding.
            Assert.InRange(capture.Length, RATE - 5, RATE + 5);
            var frame = new float[FRAME];
            Assert.True(capture.TryRead(frame));
            Assert.Contains(frame, s => s != 0);

            // The first capture is not yet disposed, so it must not keep the file locked.
            File.WriteAllText(path, "not a wave");
            Assert.Throws<InvalidDataException>(() => new WavFileCapture(path, RATE));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Writes a 44-byte header and 16-bit PCM with the same sample in both channels. A stereo pair
    /// takes 4 bytes, hence rate * 4 and mono.Length * 4; 36 is the header after the RIFF size
    /// field. Samples must lie within -1 to 1 to fit a short.
    /// </summary>
    private static void WriteStereo(string path, float[] mono, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + mono.Length * 4);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(mono.Length * 4);
        foreach (var s in mono)
        {
            var v = (short)(s * 32767);
            w.Write(v);
            w.Write(v);
        }
    }

    [Fact]
    public void A_speaker_who_leaves_mid_word_goes_silent_and_a_disabled_speaker_is_not_heard()
    {
        var mixer = new PlaybackMixer(RATE, FRAME);
        var stream = mixer.GetOrAddStream(4);
        foreach (var packet in Packets(20))
            stream.Receive(packet);
        Assert.Contains(mixer.MixFrame(RemoteVoiceStream.NowTicks()).ToArray(), s => s != 0);
        stream.Enabled = false;
        Assert.All(mixer.MixFrame(RemoteVoiceStream.NowTicks()), s => Assert.Equal(0, s));
        Assert.False(stream.IsSpeaking(RemoteVoiceStream.NowTicks()));
        // Read while the stream is disabled; one mix after enabling must then take exactly one
        // packet.
        var before = stream.Buffered;
        stream.Enabled = true;
        mixer.MixFrame(RemoteVoiceStream.NowTicks());
        Assert.True(stream.IsSpeaking(RemoteVoiceStream.NowTicks()));
        Assert.Equal(before - 1, stream.Buffered);
        mixer.RemoveStream(4);
        Assert.Null(mixer.GetStream(4));
        Assert.All(mixer.MixFrame(RemoteVoiceStream.NowTicks()), s => Assert.Equal(0, s));
    }
}
