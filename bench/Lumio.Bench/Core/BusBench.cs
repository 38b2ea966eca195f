/*
 * Compares a broadcast through the message bus with a plain loop over the same four delegates.
 * Setup creates the host before it initialises the bus, then registers the handlers and broadcasts
 * once. The handlers all add to one shared sum, which both benchmarks return.
 */
using BenchmarkDotNet.Attributes;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Msg;

namespace Lumio.Bench.Core;

/// <summary>Posting one per-frame message to 4 handlers, against calling the 4 handlers directly.</summary>
[MemoryDiagnoser]
public class BusBench
{
    private readonly MsgMgr mBus = new();
    private HeadlessHost? mHost;
    private readonly EventListenerDeletate[] mHandlers = new EventListenerDeletate[4];
    private readonly MsgParam mDirectParam = new();
    private int mSum;

    [GlobalSetup]
    public void Setup()
    {
        // The bus is a module: it lives in a host's client context.
        mHost = new HeadlessHost(new HeadlessHostOptions { FailOnErrorLog = false });
        mBus.Init("Msg.MsgMgr");
        for (var i = 0; i < mHandlers.Length; i++)
        {
            // Distinct targets: equal handlers would register once.
            var sink = new HandlerSink(this);
            mHandlers[i] = sink.Handle;
            mBus.RegistListener(MsgType.AvatarPose, mHandlers[i]);
        }
        // Warm the pool.
        mBus.BoardcastEvent(MsgType.AvatarPose, mBus.GetMsgParam());
    }

    [GlobalCleanup]
    public void Cleanup() => mHost?.Dispose();

    [Benchmark(Baseline = true)]
    public int DirectCalls()
    {
        mDirectParam.mIntParam1 = 7;
        var handlers = mHandlers;
        for (var i = 0; i < handlers.Length; i++)
            handlers[i](mDirectParam);
        // Returning the sum keeps the work observable. It grows by 28 per invocation, 4 handlers
        // times 7, and is not reset between invocations.
        return mSum;
    }

    [Benchmark]
    public int PostToFourHandlers()
    {
        // Fetching the parameter from the bus is part of the measured cost, whereas the direct
        // path reuses a single instance.
        var para = mBus.GetMsgParam();
        para.mIntParam1 = 7;
        mBus.BoardcastEvent(MsgType.AvatarPose, para);
        return mSum;
    }

    private void Handle(MsgParam para) => mSum += para.mIntParam1;

    private sealed class HandlerSink(BusBench owner)
    {
        public void Handle(MsgParam para) => owner.Handle(para);
    }
}
