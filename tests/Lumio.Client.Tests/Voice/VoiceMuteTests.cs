using System.Reflection;
using Lumio.Client.Tests.Account;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using LuPlayer;
using Msg;
using Platform.Voice;

namespace Lumio.Client.Tests.Voice;

/// <summary>
/// Muting through the signed-in user's mute list (the real back-end): a remote player's record disables its voice
/// speaker from the next frame step, so the participant is no longer heard nor shown speaking; unmuting restores it.
/// The client has no mute control on screen yet, so this is the mute path's test.
/// </summary>
public class VoiceMuteTests
{
    private const string OTHER = "OTHERPLAYERGUID1";

    private static Lumio.RoomNet.Client.Player RemotePlayer(int actor, string userId) =>
        (Lumio.RoomNet.Client.Player)Activator.CreateInstance(typeof(Lumio.RoomNet.Client.Player), BindingFlags.NonPublic | BindingFlags.Instance, null, [actor, userId, false], null)!;

    [Fact]
    public void A_muted_participant_is_not_heard_nor_shown_speaking_and_unmuting_brings_the_voice_back()
    {
        using var world = new AccountWorld();
        var (me, data) = world.SignInSettled();
        using var scope = world.Host.Enter();
        PlayerInfoTemplate.Register();
        var record = EngineObject.Instantiate(Resources.Load<GameObject>(PlayerInfo.TEMPLATE_PATH)!);
        var info = record.GetComponent<PlayerInfo>()!;
        info.mPlayerType = PlayerType.RemotePlayer;
        info.mNetPlayer = RemotePlayer(5, OTHER);
        var mixer = new PlaybackMixer(VoiceFormat.SAMPLE_RATE, VoiceFormat.FRAME_LENGTH);
        var view = record.GetComponentInChildren<VoiceView>()!;
        view.mMixer = () => mixer;
        var packets = VoiceTransportTests.Packets(120);
        var next = 0;

        // one frame step of the record, one of the view, and one mixed frame with a packet arriving
        float[] Step()
        {
            mixer.GetOrAddStream(5).Receive(packets[next++]);
            info.FrameStep();
            view.Refresh(null);
            return mixer.MixFrame(RemoteVoiceStream.NowTicks());
        }

        for (var i = 0; i < 5; i++)
            Step();
        Assert.Equal(5, view.mActorNumber);
        Assert.Contains(Step(), s => s != 0);
        Assert.True(info.IsSpeaking());

        world.Post(MsgType.AddMutePlayer, OTHER);
        world.WaitFor(() => data.IsPlayerMuted(me, OTHER));
        Assert.All(Step(), s => Assert.Equal(0, s));
        Assert.False(view.mSpeaker!.Enabled);
        Assert.False(info.IsSpeaking());

        world.Post(MsgType.RemoveMutePlayer, OTHER);
        world.WaitFor(() => !data.IsPlayerMuted(me, OTHER));
        Step();
        Assert.Contains(Step(), s => s != 0);
        Assert.True(info.IsSpeaking());
    }
}
