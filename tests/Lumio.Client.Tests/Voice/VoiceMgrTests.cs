/*
 * Drives the voice module by broadcast messages and checks the recorder's transmit state, the
 * volume and the static changer factors. Toggle stands for pressing and releasing the talk button,
 * PostOption for choosing a voice. Each test opens a VoiceHost first, then posts, then steps the
 * host or runs transport frames where time or sound has to pass. The factors live in static fields
 * of VoiceChangerFilter, so tests set or expect known values there.
 */
using Lumio.Client.Tests.Core;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Msg;
using Voice;

namespace Lumio.Client.Tests.Voice;

public class VoiceMgrTests
{
    /// <summary>
    /// The tests read the state right after this call, with no step between, so the message has to
    /// be handled within the broadcast.
    /// </summary>
    private static void Toggle(bool on)
    {
        var para = LuTools.GetMsgParam()!;
        para.mBoolParam1 = on;
        LuTools.BoardcastEvent(MsgType.ToggleRecording, para);
    }

    private static void PostOption(VoiceSourceType source, VoiceTargetType target)
    {
        var para = LuTools.GetMsgParam()!;
        para.mSystemObjectParam1 = new VoiceChangerOptions { mSourceType = source, mTargetType = target };
        LuTools.BoardcastEvent(MsgType.VoiceChangerOptions, para);
    }

    [Fact]
    public void The_voice_object_holds_a_recorder_a_changer_and_an_enabled_cleaning_stage_and_survives_scene_loads()
    {
        using var host = new VoiceHost();
        var voice = VoiceHost.Voice;
        Assert.NotNull(voice.mRoot);
        Assert.NotNull(voice.mRecorder);
        Assert.NotNull(voice.mVoiceChanger);
        Assert.True(voice.mWebRtcAudioDsp!.IsActive);
        // No scene is loaded here; being in this scene is what stands for surviving a load.
        Assert.Equal("DontDestroyOnLoad", voice.mRoot!.Scene?.Name);
        Assert.NotNull(voice.mVoiceChanger!.mVoiceChangerProcessorFloat);
        // Exactly one: registering a processor twice would fail here too.
        Assert.Equal(1, ((Platform.Voice.LocalVoiceAudio<float>)voice.mRecorder!.LocalVoice!).PostProcessorCount);
    }

    [Fact]
    public void A_short_press_transmits_from_the_press_until_three_seconds_after_the_release()
    {
        using var host = new VoiceHost();
        var recorder = VoiceHost.Voice.mRecorder!;
        Assert.False(recorder.TransmitEnabled);
        Toggle(true);
        Assert.True(recorder.TransmitEnabled);
        Assert.True(VoiceHost.Voice.IsRecording());
        host.Host.Step(5);
        Toggle(false);
        Assert.False(VoiceHost.Voice.IsRecording());
        // Still on after 29 steps and off after 32, which brackets three seconds if a step is
        // about a tenth of a second.
        host.Host.Step(29);
        Assert.True(recorder.TransmitEnabled);
        host.Host.Step(3);
        Assert.False(recorder.TransmitEnabled);
        // The deadline is cleared once it has fired.
        Assert.Equal(VoiceMgr.NEVER, VoiceHost.Voice.mNextTransmitDisableTime);
    }

    [Fact]
    public void Pressing_again_two_seconds_after_a_release_never_stops_transmission()
    {
        using var host = new VoiceHost();
        var recorder = VoiceHost.Voice.mRecorder!;
        Toggle(true);
        host.Host.Step(3);
        Toggle(false);
        // Twenty steps are about two seconds, so the second press comes inside the three-second
        // tail.
        for (var i = 0; i < 20; i++)
        {
            host.Host.Step();
            Assert.True(recorder.TransmitEnabled);
        }
        Toggle(true);
        // The first release would have cut transmission about ten steps into this loop; fifty
        // steps fail if the second press leaves that deadline pending.
        for (var i = 0; i < 50; i++)
        {
            host.Host.Step();
            Assert.True(recorder.TransmitEnabled);
        }
    }

    [Fact]
    public void The_volume_reads_the_level_only_while_push_to_talk_is_held()
    {
        using var host = new VoiceHost();
        var voice = VoiceHost.Voice;
        var transport = voice.GetTransport()!;
        // As many frames run before the press as during it, so both readings follow the same
        // amount of transport work.
        for (var i = 0; i < 10; i++)
            transport.RunFrame();
        Assert.Equal(0, voice.GetVolume());
        Toggle(true);
        for (var i = 0; i < 10; i++)
            transport.RunFrame();
        var held = voice.GetVolume();
        Assert.True(held > 0.1f, "volume while held: " + held);
        // Exact equality holds because no frame runs between the two readings of the level.
        Assert.Equal(voice.mRecorder!.LevelMeter.CurrentAvgAmp * VoiceMgr.VOLUME_FACTOR, held);
        Toggle(false);
        transport.RunFrame();
        // Transmission is still in its tail while the volume is already 0: the volume follows the
        // button, not the transmitter.
        Assert.True(voice.mRecorder.TransmitEnabled);
        Assert.Equal(0, voice.GetVolume());
    }

    /// <summary>
    /// Both sources are paired with all five targets. Original, and a target equal to the source,
    /// leave the voice as it is with 1, 1.
    /// </summary>
    [Theory]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Original, 1, 1)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Female, 2.9f, 1.45f)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleGirl, 4.05f, 1.6f)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Male, 1, 1)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleBoy, 2.5f, 1.4f)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Original, 1, 1)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Female, 1, 1)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.LittleGirl, 1.15f, 1.2f)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Male, 0.35f, 0.75f)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.LittleBoy, 0.95f, 0.75f)]
    public void Each_option_gives_the_changer_its_pitch_and_formant(VoiceSourceType source, VoiceTargetType target, float pitch, float formant)
    {
        using var host = new VoiceHost();
        // Starting from 0.5 proves that the rows expecting 1, 1 were written by the option and not
        // just left alone.
        VoiceChangerFilter.SetParams(0.5f, 0.5f);
        PostOption(source, target);
        Assert.Equal((pitch, formant), (VoiceChangerFilter.mPitch, VoiceChangerFilter.mFormant));
        // 1, 1 runs the converter in its direct mode
        Assert.Equal(pitch != 1 || formant != 1, VoiceChangerFilter.IsFormantPitchEnable());
    }

    [Fact]
    public void A_target_outside_the_table_or_a_record_of_another_type_leaves_the_factors()
    {
        using var host = new VoiceHost();
        // Sets factors other than 1, 1 first, so a reset to the defaults would be noticed as well
        // as a wrong change.
        PostOption(VoiceSourceType.Female, VoiceTargetType.Male);
        PostOption(VoiceSourceType.Male, (VoiceTargetType)9);
        var para = LuTools.GetMsgParam()!;
        para.mSystemObjectParam1 = "LittleBoy";
        LuTools.BoardcastEvent(MsgType.VoiceChangerOptions, para);
        Assert.Equal((0.35f, 0.75f), (VoiceChangerFilter.mPitch, VoiceChangerFilter.mFormant));
    }

    [Fact]
    public void Without_a_recorder_and_changer_in_the_voice_object_options_and_presses_change_nothing()
    {
        using var host = new VoiceHost(withVoice: false);
        using (host.Host.Enter())
        {
            // A bare object under the voice path lets Init find a root but no recorder or changer
            // on it.
            Resources.RegisterTemplate(VoiceTemplate.PATH, () => new GameObject("Voice"));
            var voice = new VoiceMgr();
            voice.Init("Voice.VoiceMgr");
            try
            {
                Assert.NotNull(voice.mRoot);
                Assert.Null(voice.mVoiceChanger);
                PostOption(VoiceSourceType.Male, VoiceTargetType.LittleBoy);
                Assert.Equal((1f, 1f), (VoiceChangerFilter.mPitch, VoiceChangerFilter.mFormant));
                Toggle(true);
                Assert.False(voice.IsRecording());
                Assert.Equal(0, voice.GetVolume());
            }
            finally
            {
                // This test made its own manager, so it must release it even when an assert
                // throws.
                voice.Release();
            }
        }
    }
}
