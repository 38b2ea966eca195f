/*
 * Covers the static LuTools facade and LuLogger: the messages that facade calls put on the bus,
 * classes created by name, log line format, unique ids and scene object helpers. The host starts
 * with neither a bus nor a root, which the first test relies on; a test that needs messages calls
 * SpineHost.StartBus itself. Facade calls are judged by the records their listeners receive, not
 * by the modules that would normally handle them.
 */
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Msg;
using UI;

namespace Lumio.Client.Tests.Core;

public sealed class LuToolsTests : IDisposable
{
    private readonly SpineHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Without_a_bus_the_facade_does_nothing_yet_message_boxes_still_vibrate()
    {
        var haptics = new RecordingHaptics();
        ClientServices.Haptics = haptics;

        // Records come from the bus, so without one there is nothing to hand out and callers must
        // expect null.
        Assert.Null(LuTools.GetMsgParam());
        Assert.Null(LuTools.InstPrefabFromPool(new GameObject("Template")));
        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
        LuTools.SwitchState(GameState.Room);
        LuTools.ShowMessageBox("Quit?", null, null);

        // The vibration does not travel over the bus, so it is played even though no dialog can
        // open.
        Assert.Equal([HapticType.Warning], haptics.Played);
        Assert.True(LuTools.IsEditorMode());
        // The request for Room was lost without a bus; Login is what the facade answers when there
        // is no root to ask.
        Assert.Equal(GameState.Login, LuTools.GetGameState());
        Assert.False(LuTools.IsSwitchingState());
    }

    [Fact]
    public void Facade_operations_fill_the_records_their_handlers_read()
    {
        SpineHost.StartBus();
        ClientServices.Identity = new FixedIdentity("guid-1");
        var seen = new List<string>();
        // Flattens each record to one line, so a field set by mistake fails the comparison as well
        // as a missing one. Null strings print as nothing, and the two digits after a tell whether
        // each action is set: a10 means only the first.
        void Record(MsgType mt) => LuTools.RegistListener(mt, p => seen.Add(
            $"{mt} i{p.mIntParam1} s1={p.mStringParam1} s4={p.mStringParam4} b1={p.mBoolParam1} b2={p.mBoolParam2} f{p.mFloatParam1} a{(p.mAction1 is null ? 0 : 1)}{(p.mAction2 is null ? 0 : 1)}"));
        foreach (var mt in new[] { MsgType.OpenDialog, MsgType.CloseDialog, MsgType.DisconnectNet, MsgType.SwitchState, MsgType.RegistLoading, MsgType.UnRegistLoading, MsgType.StopCoroutine })
            Record(mt);

        LuTools.ShowMessage("Saved", true, 3, true);
        LuTools.ShowMessageBox("Leave?", () => { }, null);
        LuTools.CloseMessageBox();
        LuTools.GoToAuth();
        LuTools.RegistLoading("JoinLobby", true);
        LuTools.UnRegistLoading("JoinLobby");
        // StopCoroutine is listened to as well, yet has no line below: a null routine must not be
        // posted at all.
        LuTools.StopCoroutine(null);

        // Seven calls give seven lines: GoToAuth posts two, the disconnect before the switch to
        // Login, and the null stop posts none. The order of the lines is therefore part of the
        // check.
        Assert.Equal(
        [
            "OpenDialog i25 s1=Saved s4=Message b1=True b2=True f3 a00",
            "OpenDialog i10 s1=Leave? s4=MessageBox b1=False b2=False f0 a10",
            "CloseDialog i10 s1= s4=MessageBox b1=False b2=False f0 a00",
            "DisconnectNet i0 s1= s4= b1=False b2=False f0 a00",
            "SwitchState i1 s1= s4=guid-1 b1=False b2=False f0 a00",
            "RegistLoading i0 s1=JoinLobby s4= b1=True b2=False f0 a00",
            "UnRegistLoading i0 s1=JoinLobby s4= b1=False b2=False f0 a00",
        ], seen);
    }

    [Fact]
    public void Class_names_of_the_core_modules_resolve_and_others_fail_with_their_line()
    {
        mHost.Host.ExpectLog("Tools:Type.GetType failed Msg.MsgParam");
        mHost.Host.ExpectLog("Tools:Type.GetType failed UI.ProfilerController");

        Assert.IsType<MsgMgr>(LuTools.CreateClass("Msg.MsgMgr"));
        Assert.IsType<Res.ResMgr>(LuTools.CreateClass("Res.ResMgr"));
        Assert.IsType<Loading.LoadingMgr>(LuTools.CreateClass("Loading.LoadingMgr"));
        Assert.IsType<Pet.PetMgr>(LuTools.CreateClass("Pet.PetMgr"));
        // Each call creates a new object; the factory does not hand back a shared instance.
        Assert.NotSame(LuTools.CreateClass("Msg.MsgMgr"), LuTools.CreateClass("Msg.MsgMgr"));
        // Only modules and controllers are created by name.
        Assert.Null(LuTools.CreateClass("Msg.MsgParam"));
        Assert.Null(LuTools.CreateClass("UI.ProfilerController"));
    }

    [Fact]
    public void Log_lines_carry_the_local_time_and_their_level_mark()
    {
        LuLogger.Log("plain");
        LuLogger.LogWarning("careful");
        // Only the error is announced beforehand; the plain and warning lines need no such call.
        mHost.Host.ExpectLog("broken");
        LuLogger.LogError("broken");

        var lines = mHost.Host.LogEntries.Select(e => (e.Level, e.Text)).ToList();
        Assert.Equal([LogLevel.Log, LogLevel.Warning, LogLevel.Error], lines.Select(l => l.Level));
        Assert.Matches(@"^\[[^\]]+\]\[I\]plain$", lines[0].Text);
        Assert.Matches(@"^\[[^\]]+\]\[W\]careful$", lines[1].Text);
        Assert.Matches(@"^\[[^\]]+\]\[E\]broken$", lines[2].Text);
        // Cuts out the text between the first pair of brackets, so "[10:15:00][I]plain" would give
        // "10:15:00".
        var stamp = lines[0].Text[1..lines[0].Text.IndexOf(']', StringComparison.Ordinal)];
        // Parsing uses the current culture, so the stamp has to be written in a form that culture
        // can read back.
        Assert.True(DateTime.TryParse(stamp, System.Globalization.CultureInfo.CurrentCulture, out var when));
        // A lag of up to a minute is accepted, so a stamp without seconds passes too.
        Assert.InRange(DateTime.Now - when, TimeSpan.FromSeconds(-1), TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void Unique_ids_count_up_by_one()
    {
        var first = LuTools.GetUniqueID();
        Assert.True(first >= 1);
        // Compared with the first id and not with fixed numbers, so the test does not depend on
        // how many ids were taken before.
        Assert.Equal([first + 1, first + 2], new[] { LuTools.GetUniqueID(), LuTools.GetUniqueID() });
    }

    [Fact]
    public void Object_helpers_reach_inactive_descendants_and_skip_missing_objects()
    {
        // Builds Root, Hidden and Leaf in a chain with only the middle one inactive, so Leaf is
        // active itself but not within its hierarchy.
        var root = new GameObject("Root");
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(hidden.Transform);

        LuTools.SetLayerRecursively(root, Layers.NameToLayer("Avatar"));
        Assert.All(new[] { root, hidden, leaf }, o => Assert.Equal(Layers.NameToLayer("Avatar"), o.Layer));
        // False asks for the object's own flag, while true also counts its parents, so the
        // inactive Hidden changes the second answer.
        Assert.True(LuTools.IsObjActive(leaf, false));
        Assert.False(LuTools.IsObjActive(leaf, true));
        Assert.False(LuTools.IsObjActive(null, false));

        var other = new GameObject("Other");
        other.Transform.LocalPosition = new System.Numerics.Vector3(2, 0, 0);
        root.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        LuTools.AttachParent(other.Transform, root.Transform, true);
        // With true the local position stays at 2 under a parent at 10, so the object moves along
        // with its new parent instead of holding its place in the world.
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), other.Transform.LocalPosition);

        LuTools.ClearChildrens(root.Transform);
        // No frame has been stepped, so the children must already be detached when the call
        // returns.
        Assert.Equal(0, root.Transform.ChildCount);
        // Leaf is only a grandchild of Root, so this also checks that destruction reaches down
        // through the inactive Hidden.
        Assert.True(hidden.IsDestroyed && leaf.IsDestroyed && other.IsDestroyed);
        // These two calls pass simply by not throwing on null.
        LuTools.ClearChildrens(null);
        LuTools.SetObjActive((GameObject?)null, true);
    }
}
