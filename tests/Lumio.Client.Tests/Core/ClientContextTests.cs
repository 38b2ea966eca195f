/*
 * Checks that static entry points such as MsgMgr.Inst, ClientServices and UITexts.Localizer answer
 * for the engine host that is current, so what one host holds stays hidden from another. Furnish
 * fills the current host with a bus, an identity, analytics and a localizer, and AssertBare proves
 * that a new host starts with none of them. Both act on the current host, so a test creates a
 * HeadlessHost before calling them. The cases cover hosts in sequence, overlapping hosts, hosts on
 * two threads, missing services and use after disposal.
 */
using Lumio.Engine.Hosting;
using Msg;
using UI;

namespace Lumio.Client.Tests.Core;

/// <summary>The client's modules, services and localizer belong to one host and end with it.</summary>
public sealed class ClientContextTests
{
    private sealed class Words : ITextLocalizer
    {
        public string GetTranslation(string term) => "translated " + term;
    }

    private static MsgMgr Furnish(string user)
    {
        var bus = SpineHost.StartBus();
        ClientServices.Identity = new FixedIdentity(user);
        ClientServices.Analytics = new RecordingAnalytics();
        UITexts.Localizer = new Words();
        return bus;
    }

    private static void AssertBare()
    {
        Assert.Null(MsgMgr.Inst());
        Assert.Null(GameRootMgr.Inst());
        Assert.Null(ClientServices.Analytics);
        Assert.Null(UITexts.Localizer);
        Assert.False(ClientServices.TryGetIdentity(out _));
        Assert.Equal("", LuTools.GetMyGuid());
    }

    [Fact]
    public void Hosts_one_after_the_other_and_side_by_side_keep_their_own_modules_and_services()
    {
        // This host is furnished and ended before the next one starts, so the AssertBare below
        // would catch values that outlive their host.
        using (new HeadlessHost())
            Furnish("first");
        using var first = new HeadlessHost();
        AssertBare();
        var bus = Furnish("first");

        using var second = new HeadlessHost();
        AssertBare();
        var secondBus = Furnish("second");
        Assert.NotSame(bus, secondBus);
        // Enter makes the first host current only inside this block; once it ends, the second host
        // answers again.
        using (first.Enter())
        {
            Assert.Same(bus, MsgMgr.Inst());
            Assert.Equal("first", LuTools.GetMyGuid());
        }
        Assert.Same(secondBus, MsgMgr.Inst());
        Assert.Equal("second", LuTools.GetMyGuid());
    }

    [Fact]
    public void Hosts_on_threads_side_by_side_never_share_a_module()
    {
        // Neither thread begins its frames until both hosts are furnished, so a shared module
        // would show up as the other thread's bus or user.
        using var bothReady = new Barrier(2);
        // An exception that escapes a thread would end the test process, so each thread stores its
        // own in its slot and the test checks both slots after joining.
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                var bus = Furnish("user" + i);
                bothReady.SignalAndWait();
                for (int frame = 0; frame < 100; frame++)
                {
                    host.Step();
                    Assert.Same(bus, MsgMgr.Inst());
                    Assert.Equal("user" + i, LuTools.GetMyGuid());
                }
            }
            catch (Exception e)
            {
                failures[i] = e;
                // Without this, a thread that failed before the barrier would leave the other one
                // waiting there and Join would not return.
                bothReady.RemoveParticipant();
            }
        })).ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();
        Assert.All(failures, Assert.Null);
    }

    [Fact]
    public void A_required_seam_that_is_missing_says_who_provides_it()
    {
        using var host = new HeadlessHost();
        var identity = Assert.Throws<InvalidOperationException>(() => ClientServices.Identity);
        Assert.Contains("Auth.AuthMgr", identity.Message, StringComparison.Ordinal);
        var net = Assert.Throws<InvalidOperationException>(() => ClientServices.NetObjects);
        Assert.Contains("room client", net.Message, StringComparison.Ordinal);
        Assert.False(ClientServices.TryGetNetObjects(out _));
        // Optional seams are plainly absent.
        Assert.Null(ClientServices.Haptics);
        // There is no haptics service here, so this call passes simply by not throwing.
        LuTools.Haptic(HapticType.Selection);
    }

    [Fact]
    public void The_client_used_after_its_host_ended_says_so()
    {
        var host = new HeadlessHost();
        Furnish("gone");
        host.Dispose();
        var failure = Assert.Throws<InvalidOperationException>(() => MsgMgr.Inst());
        Assert.Equal("ClientContext used after its engine host ended.", failure.Message);
        Assert.Throws<InvalidOperationException>(() => UITexts.Localizer);
    }
}
