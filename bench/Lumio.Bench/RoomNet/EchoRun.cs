/*
 * Loads a child echo server with many LiteNetLib clients and returns the measured delivery rate,
 * delays and server CPU. Clients connect one by one on the calling thread, then up to eight worker
 * threads poll them and send stamped packets. Receivers subtract the stamp from the same
 * in-process clock, and each worker's tally is merged once the threads have ended.
 */
using System.Buffers.Binary;
using LiteNetLib;

namespace Lumio.Bench.RoomNet;

/// <summary>The same load as <see cref="RelayRun"/> on bare LiteNetLib peers against the echo relay.</summary>
internal static class EchoRun
{
    private const int PoseSize = 4 + 12 + 16 + 4;

    public static LoadResult Run(int clients, double seconds)
    {
        using var server = new ChildServer("roomecho");
        // Client i belongs to worker i % workers: with 20 clients, worker 0 drives 0, 8 and 16.
        var workers = Math.Min(8, clients);
        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally()).ToArray();
        var peers = new (NetManager Manager, EventBasedNetListener Listener)[clients];
        for (var i = 0; i < clients; i++)
        {
            var listener = new EventBasedNetListener();
            var manager = new NetManager(listener) { ChannelsCount = 3, AutoRecycle = true, MtuOverride = 1200, UpdateTime = 5 };
            // Receive events fire inside PollEvents, so this must be the tally of the worker that
            // polls client i; that lets Record go without a lock.
            var tally = tallies[i % workers];
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                if (data.Length >= 4)
                    tally.Record(BinaryPrimitives.ReadInt32LittleEndian(data), LoadClock.NowMicros);
            };
            manager.Start();
            manager.Connect("127.0.0.1", server.Port, "echo");
            // Connect in order so that groups form as the relay's rooms do.
            while (manager.FirstPeer?.ConnectionState != ConnectionState.Connected)
            {
                manager.PollEvents();
                Thread.Sleep(1);
            }
            peers[i] = (manager, listener);
        }

        using var stop = new CancellationTokenSource();
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            var mine = Enumerable.Range(0, clients).Where(i => i % workers == w).ToArray();
            var nextPose = mine.ToDictionary(i => i, _ => 0L);
            // Random first times within a second keep the reliable events from arriving in one
            // burst.
            var nextEvent = mine.ToDictionary(i => i, _ => (long)LoadClock.NowMicros + Random.Shared.Next(1_000_000));
            var pose = new byte[PoseSize];
            while (!stop.IsCancellationRequested)
            {
                foreach (var i in mine)
                {
                    var (manager, _) = peers[i];
                    manager.PollEvents();
                    var now = LoadClock.NowMicros;
                    if (now >= nextPose[i])
                    {
                        // Counted from now, not from the missed due time, so a late sweep causes
                        // no catch-up burst: due at 100,000 but sent at 103,000, the next is due
                        // at 203,000.
                        nextPose[i] = now + 100_000;
                        BinaryPrimitives.WriteInt32LittleEndian(pose, now);
                        manager.FirstPeer!.Send(pose, 1, DeliveryMethod.Sequenced);
                    }
                    if (now >= nextEvent[i])
                    {
                        nextEvent[i] = now + 1_000_000;
                        BinaryPrimitives.WriteInt32LittleEndian(pose, now);
                        // Only the first 12 bytes go out, led by the fresh stamp that the receiver
                        // reads.
                        manager.FirstPeer!.Send(pose.AsSpan(0, 12), 0, DeliveryMethod.ReliableOrdered);
                    }
                }
                Thread.Sleep(1);
            }
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        // Lets the load settle before the tallies start counting.
        Thread.Sleep(1000);

        var result = LoadResult.Measure("echo", clients, seconds, server, tallies, stop, threads);
        // Measure has already cancelled and joined the workers, so no thread is still polling
        // these managers.
        foreach (var (manager, _) in peers)
            manager.Stop();
        return result;
    }
}
