/*
 * Covers how the network module takes its settings from the JSON configuration asset, which
 * NetSpine receives as text, and what still works when that text is empty.
 */
using Lumio.Engine.Storage;
using LuNet;
using Msg;

namespace Lumio.Client.Tests.Net;

public class NetConfigTests
{
    [Fact]
    public void The_asset_sets_the_room_size_and_the_precisions_and_a_stored_preference_wins_the_size()
    {
        const string CONFIG = """{ "mPreferRoomMaxPlayerNumber": 5, "PrecisionForVectorSynchronization": 0.02, "PrecisionForQuaternionSynchronization": 2, "PrecisionForFloatSynchronization": 0.03 }""";
        using (var world = new NetSpine(CONFIG))
        {
            Assert.Equal(5, world.Net.GetNetConfig()!.mPreferRoomMaxPlayerNumber);
            var settings = world.Net.GetRoomClient().Settings;
            Assert.Equal(0.02f, settings.PrecisionForVectorSynchronization);
            Assert.Equal(2f, settings.PrecisionForQuaternionSynchronization);
            Assert.Equal(0.03f, settings.PrecisionForFloatSynchronization);
        }
        // The callback stores the preference while the world is being set up, in time for the
        // configuration to find it: 3 wins over the asset's 5.
        using (var world = new NetSpine(CONFIG, () => Preferences.Current.SetInt(NetConfig.PREFER_ROOM_MAX_PLAYER_NUMBER_KEY, 3)))
            Assert.Equal(3, world.Net.GetNetConfig()!.mPreferRoomMaxPlayerNumber);
    }

    [Fact]
    public void Without_the_asset_the_module_still_connects_but_never_watches_the_background()
    {
        using var world = new NetSpine("");
        Assert.Null(world.Net.GetNetConfig());
        world.SwitchTo(GameState.Room);
        world.Post(MsgType.FocusChange, false, 100);
        // The absence lasts 9,900 seconds, yet without a configuration there is no limit to
        // measure it against, so the verdict stays false.
        world.Post(MsgType.FocusChange, true, 10_000);
        Assert.False(world.Connection.IsMustBeKickedFromRoom());
        Assert.True(world.Connection.Connect());
    }
}
