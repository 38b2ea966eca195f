/*
 * Starts GameRootMgr with state configurations that are absent, malformed or incomplete, and
 * checks the shipped one against the class registry. SpineHost takes the JSON text, or null for no
 * configuration, and the log lines a case should cause are announced before the root starts. A bad
 * configuration must leave the root idle in a usable state, not stuck in a switch.
 */
using Lumio.Client;

namespace Lumio.Client.Tests.Core;

public sealed class GameRootConfigTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"mConfigs\": [ { \"mGameState\": ")]
    [InlineData("{ \"mConfigs\": [ { \"mGameState\": \"Sleeping\" } ] }")]
    public void A_missing_or_malformed_configuration_is_logged_and_the_root_keeps_running(string? json)
    {
        using var host = new SpineHost(json);
        // Null provides no file to parse, so only the two GameRootMgr lines are expected; the
        // cut-off JSON and the unknown state name also cause the parse complaint.
        if (json is not null)
            host.Host.ExpectLog("'Configs/StateConfig' is not a valid StateConfig");
        host.Host.ExpectLog("GameRootMgr:Configs/StateConfig is missing or not valid");
        host.Host.ExpectLog("GameRootMgr:no configuration for state Login");

        host.CreateRoot(GameState.Login);
        host.Host.Step(5);

        var root = GameRootMgr.Inst()!;
        Assert.False(root.IsSwitchingState());
        Assert.Equal(GameState.Login, root.GetGameState());
        Assert.Empty(root.GetLiveModules());
    }

    [Fact]
    public void A_switch_to_a_state_without_an_entry_is_refused_and_later_switches_still_work()
    {
        using var host = new SpineHost(SpineHost.Config(
            ("Login", "Entry", "Login", "\"Msg.MsgMgr\""),
            ("Room", "World", "Room", "\"Msg.MsgMgr\"")));
        host.Host.ExpectLog("GameRootMgr:no configuration for state Lobby");
        var root = host.StartClient(GameState.Login);

        LuTools.SwitchState(GameState.Lobby);
        host.Host.Step(3);
        Assert.Equal(GameState.Login, root.GetGameState());
        Assert.False(root.IsSwitchingState());

        LuTools.SwitchState(GameState.Room);
        Assert.True(host.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        Assert.Equal(GameState.Room, root.GetGameState());
        // The last state is Login and not Lobby, so the refused request left no trace in the state
        // history.
        Assert.Equal(GameState.Login, root.GetLastGameState());
    }

    [Fact]
    public void The_shipped_configuration_lists_the_bus_first_and_only_known_modules()
    {
        using var host = new SpineHost();
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", "StateConfig.json"));
        host.WriteResource("Configs/StateConfig.json", shipped);
        ClientBootstrap.RegisterResources();
        var config = Lumio.Engine.Assets.Resources.Load<StateConfig>(StateConfig.PATH)!;

        // Walking the enum instead of a fixed list makes a newly added state fail here until the
        // shipped file has an entry for it.
        foreach (var state in Enum.GetValues<GameState>())
        {
            var entry = config.GetModules(state);
            Assert.NotNull(entry);
            Assert.Equal("Msg.MsgMgr", entry.mModules[0]);
            Assert.All(entry.mModules, name => Assert.True(ClassRegistry.TryGetFactory(name, out _), name + " is not a client class"));
            var res = Array.IndexOf(entry.mModules, "Res.ResMgr");
            // IndexOf gives -1 for a missing name and the bus holds index 0, so this demands that
            // Res.ResMgr is present and comes after the bus.
            Assert.True(res > 0);
            Assert.NotEqual(UI.ScreenType.None, entry.mScreen);
        }
    }
}
