/*
 * Pins down the delivery rules of the message bus: handler order, changes to the handler list
 * during a delivery, nested posts, record pooling, errors, and listener registration. Tests
 * register handlers through LuTools, and most of these append to the shared mCalls list, which is
 * then compared as one sequence. Records come from LuTools.GetMsgParam and go back to the pool
 * once their delivery ends, so several tests check object identity to see which record the pool
 * hands out next. The reflection helpers at the end compare the public members of two records.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Msg;

namespace Lumio.Client.Tests.Core;

public sealed class MsgBusTests : IDisposable
{
    /// <summary>
    /// Declared before mBus because initializers run in textual order: the host is built first,
    /// then the bus is started.
    /// </summary>
    private readonly SpineHost mHost = new();
    private readonly MsgMgr mBus = SpineHost.StartBus();
    private readonly List<string> mCalls = [];

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Each call makes a new CallRecorder, so two results are never equal handlers, even with the
    /// same name. A test that unregisters a handler must keep the delegate it registered.
    /// </summary>
    private EventListenerDeletate Recorder(string name) => new CallRecorder(name, mCalls).Handle;

    [Fact]
    public void Handlers_run_in_first_registration_order_and_equal_handlers_register_once()
    {
        var target = new CallRecorder("a", mCalls);
        var b = Recorder("b");
        LuTools.RegistListener(MsgType.JoinedRoom, target.Handle);
        LuTools.RegistListener(MsgType.JoinedRoom, b);
        // A new delegate of the same target and method is an equal handler.
        LuTools.RegistListener(MsgType.JoinedRoom, target.Handle);
        // Same method but another target, so this counts as a separate handler and is appended.
        LuTools.RegistListener(MsgType.JoinedRoom, Recorder("a-other-target"));

        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
        // Removing a handler that was not registered must leave the list as it is.
        LuTools.UnRegistListener(MsgType.JoinedRoom, Recorder("never-registered"));
        LuTools.UnRegistListener(MsgType.JoinedRoom, b);
        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);

        // The first delivery gives a, b, a-other-target; the second runs without b. The repeated
        // registration neither adds a call nor moves "a" from its first place.
        Assert.Equal(["a", "b", "a-other-target", "a", "a-other-target"], mCalls);
    }

    [Fact]
    public void A_handler_registered_during_delivery_runs_in_the_same_delivery()
    {
        var late = Recorder("late");
        LuTools.RegistListener(MsgType.JoinedRoom, _ =>
        {
            mCalls.Add("first");
            // The list grows while it is being walked, and the running delivery is expected to
            // reach the new entry.
            LuTools.RegistListener(MsgType.JoinedRoom, late);
        });

        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);

        Assert.Equal(["first", "late"], mCalls);
    }

    [Fact]
    public void A_handler_that_unregisters_itself_skips_the_next_handler_for_that_delivery_only()
    {
        // Declared as null first so that the lambda can refer to its own delegate when it
        // unregisters.
        EventListenerDeletate? self = null;
        self = _ =>
        {
            mCalls.Add("self");
            LuTools.UnRegistListener(MsgType.JoinedRoom, self!);
        };
        LuTools.RegistListener(MsgType.JoinedRoom, self);
        LuTools.RegistListener(MsgType.JoinedRoom, Recorder("next"));
        LuTools.RegistListener(MsgType.JoinedRoom, Recorder("last"));

        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
        mCalls.Add("|");
        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);

        // When "self" at index 0 removes itself, "next" moves to index 0 while the delivery goes
        // on to index 1, which is now "last". The second delivery starts afresh and runs both.
        Assert.Equal(["self", "last", "|", "next", "last"], mCalls);
    }

    [Fact]
    public void A_message_posted_by_a_handler_is_delivered_completely_first_with_its_own_record()
    {
        MsgParam? outer = null;
        MsgParam? inner = null;
        LuTools.RegistListener(MsgType.LeaveRoom, p =>
        {
            outer = p;
            mCalls.Add("outer-start");
            // The outer record is still in use here, so the pool must hand out a different one.
            var para = LuTools.GetMsgParam()!;
            para.mStringParam1 = "inner";
            LuTools.BoardcastEvent(MsgType.LeftRoom, para);
            // Reading p after the nested post shows that the inner delivery and its recycling left
            // the outer record untouched.
            mCalls.Add("outer-end " + p.mStringParam1);
        });
        LuTools.RegistListener(MsgType.LeftRoom, p =>
        {
            inner = p;
            mCalls.Add("inner " + p.mStringParam1);
        });

        var record = LuTools.GetMsgParam()!;
        record.mStringParam1 = "outer";
        LuTools.BoardcastEvent(MsgType.LeaveRoom, record);

        Assert.Equal(["outer-start", "inner inner", "outer-end outer"], mCalls);
        Assert.NotSame(outer, inner);
    }

    [Fact]
    public void A_recycled_record_comes_back_with_every_field_at_its_reset_value()
    {
        var para = LuTools.GetMsgParam()!;
        // Uses values that differ from the reset values; a field left at its default could not
        // show a missing reset.
        FillEveryField(para);
        LuTools.BoardcastEvent(MsgType.JoinedRoom, para);

        var again = LuTools.GetMsgParam()!;

        // Identity matters here: a newly made record would pass the field comparison without
        // proving that recycling resets anything.
        Assert.Same(para, again);
        AssertSameFields(new MsgParam(), again);
    }

    [Fact]
    public void The_pool_hands_out_the_oldest_record_first_and_grows_with_records_in_flight()
    {
        // Holding 40 records at once forces the pool to supply them without reusing one.
        var inFlight = Enumerable.Range(0, 40).Select(_ => LuTools.GetMsgParam()!).ToList();
        // Wrap the queue around before it grows.
        LuTools.RecycleMsgParam(inFlight[0]);
        Assert.Same(inFlight[0], LuTools.GetMsgParam());
        foreach (var para in inFlight)
            LuTools.RecycleMsgParam(para);

        var again = Enumerable.Range(0, 40).Select(_ => LuTools.GetMsgParam()!).ToList();

        // Records went back in list order, so oldest-first means they return in that same order.
        // The next request must then give a record outside these 40.
        Assert.Equal(inFlight, again);
        Assert.DoesNotContain(LuTools.GetMsgParam(), again);
    }

    [Fact]
    public void Posting_a_record_inside_its_own_delivery_reports_both_repeat_errors_and_pools_it_once()
    {
        mHost.Host.ExpectLog("MsgMgr:MsgParam repeat use!");
        mHost.Host.ExpectLog("MsgMgr:RecycleMsgParam Repeat!");
        // Stops the recursion: the handler reposts once, and the nested call returns early.
        var reposted = false;
        LuTools.RegistListener(MsgType.LeaveRoom, p =>
        {
            mCalls.Add("leave");
            if (reposted)
                return;
            reposted = true;
            // Here p is still being delivered, which triggers the "repeat use" error, yet the
            // nested delivery takes place.
            LuTools.BoardcastEvent(MsgType.LeaveRoom, p);
        });

        var para = LuTools.GetMsgParam()!;
        LuTools.BoardcastEvent(MsgType.LeaveRoom, para);

        Assert.Equal(["leave", "leave"], mCalls);
        var errors = mHost.Host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.EndsWith("][E]MsgMgr:MsgParam repeat use!", errors[0]);
        // The nested delivery recycles the record when it ends, so the outer one finds it already
        // pooled and logs the second error.
        Assert.EndsWith("][E]MsgMgr:RecycleMsgParam Repeat!", errors[1]);
        // The first request returns the record and the second does not, so it was queued once
        // despite two attempts to recycle it.
        Assert.Same(para, LuTools.GetMsgParam());
        Assert.NotSame(para, LuTools.GetMsgParam());
    }

    [Fact]
    public void A_throwing_handler_reaches_the_poster_and_the_bus_keeps_working()
    {
        var fail = true;
        LuTools.RegistListener(MsgType.JoinedRoom, _ =>
        {
            if (fail)
                throw new InvalidOperationException("boom");
            mCalls.Add("recovered");
        });
        LuTools.RegistListener(MsgType.JoinedRoom, Recorder("after"));

        // The exception passes through the post to the caller, and "after" does not run in that
        // delivery, as the final call list shows.
        Assert.Throws<InvalidOperationException>(() => LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom));
        fail = false;
        var para = LuTools.GetMsgParam()!;
        LuTools.BoardcastEvent(MsgType.JoinedRoom, para);

        Assert.Equal(["recovered", "after"], mCalls);
        Assert.Same(para, LuTools.GetMsgParam());
    }

    [Fact]
    public void A_listener_registers_all_its_handlers_at_init_and_unregisters_them_at_release()
    {
        var listener = new TwoHandlerListener(mCalls);
        listener.Init();
        // The second Init must not register the handlers twice; otherwise each name would appear
        // twice below.
        listener.Init();
        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
        LuTools.BoardcastEmptyEvent(MsgType.LeftRoom);

        listener.Release();
        LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
        LuTools.BoardcastEmptyEvent(MsgType.LeftRoom);

        // Both JoinedRoom handlers run in the order they were added, and the two posts after
        // Release add nothing.
        Assert.Equal(["joined", "joined-too", "left"], mCalls);
    }

    private static void FillEveryField(MsgParam para)
    {
        para.mBoolParam1 = true;
        para.mBoolParam2 = true;
        para.mIntParam1 = 1;
        para.mIntParam2 = 2;
        para.mIntParam3 = 3;
        para.mFloatParam1 = 1.5f;
        para.mFloatParam2 = 2.5f;
        para.mStringParam1 = "a";
        para.mStringParam2 = "b";
        para.mStringParam3 = "c";
        para.mStringParam4 = "d";
        para.mEngineObjectParam1 = new GameObject("one");
        para.mEngineObjectParam2 = new GameObject("two");
        para.mSystemObjectParam1 = new object();
        para.mSystemObjectParam2 = "x";
        para.mPosParam1 = new Vector3(1, 2, 3);
        para.mRotateParam1 = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        para.mEngineObjCallback = _ => { };
        para.mHandleCallback = _ => { };
        para.mIEnumerator = Routine();
        para.mAction1 = () => { };
        para.mAction2 = () => { };
        // Fails with the member's name if a value chosen above equals the one in a new record.
        AssertEveryMemberChanged(para);
    }

    /// <summary>
    /// Only supplies a non-null IEnumerator for the record; the tests never step through it.
    /// </summary>
    private static IEnumerator Routine()
    {
        yield return null;
    }

    // Guards the fixture itself: a field added to the record must be filled above.
    private static void AssertEveryMemberChanged(MsgParam para)
    {
        var fresh = new MsgParam();
        foreach (var (name, value) in Members(para))
            Assert.False(Equals(value, Members(fresh)[name]), $"{name} was not filled");
    }

    private static void AssertSameFields(MsgParam expected, MsgParam actual)
    {
        var want = Members(expected);
        foreach (var (name, value) in Members(actual))
            Assert.True(Equals(want[name], value), $"{name} is {value ?? "null"}, not {want[name] ?? "null"}");
    }

    /// <summary>
    /// Reads public instance fields and properties alike, so a member is covered whichever form it
    /// takes. Values are keyed by member name, which the failure messages use.
    /// </summary>
    private static Dictionary<string, object?> Members(MsgParam para)
    {
        var members = new Dictionary<string, object?>();
        foreach (var field in typeof(MsgParam).GetFields(BindingFlags.Public | BindingFlags.Instance))
            members[field.Name] = field.GetValue(para);
        foreach (var property in typeof(MsgParam).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            members[property.Name] = property.GetValue(para);
        return members;
    }

    private sealed class CallRecorder(string name, List<string> calls)
    {
        public void Handle(MsgParam para) => calls.Add(name);
    }

    private sealed class TwoHandlerListener(List<string> calls) : MsgListener
    {
        public override void InitEventCallbacks()
        {
            base.InitEventCallbacks();
            AddEventCallback(MsgType.JoinedRoom, OnJoinedRoom);
            AddEventCallback(MsgType.LeftRoom, OnLeftRoom);
            // A second handler for a message type already added, to show that a listener can hold
            // several for one type.
            AddEventCallback(MsgType.JoinedRoom, OnJoinedRoomToo);
        }

        private void OnJoinedRoom(MsgParam para) => calls.Add("joined");

        private void OnJoinedRoomToo(MsgParam para) => calls.Add("joined-too");

        private void OnLeftRoom(MsgParam para) => calls.Add("left");
    }
}
