/*
 * Runs room clients on a few worker threads of this process against a child server and returns the
 * measured load. Run creates the players, which connect at once, then starts workers that step
 * their own share of them until the stop token is cancelled. Measuring begins only after every
 * player has set Streaming, its sign of having joined a room. Players of one worker write to one
 * shared tally, and senders and receivers read the same LoadClock, so a delay is a plain
 * difference of two readings.
 */
using System.Numerics;
using System.Security.Cryptography;
using Lumio.RoomNet.Auth;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;

namespace Lumio.Bench.RoomNet;

/// <summary>N room clients in rooms of 6 against the room server in a child process.</summary>
internal static class RelayRun
{
    /// <param name="attacked">The last member of the first room floods latest-only events, and an outsider replays connection requests.</param>
    public static LoadResult Run(int clients, double seconds, bool attacked = false)
    {
        // Server and players get the same fresh key, so tokens signed by the players match this
        // server only.
        var key = RandomNumberGenerator.GetBytes(32);
        using var server = new ChildServer("roomserve", Convert.ToBase64String(key));
        // Index 5 is the last member of room 0, so an attacked run with fewer than six clients has
        // no flooder.
        var players = Enumerable.Range(0, clients).Select(i => new LoadPlayer(i, server.Port, key, floods: attacked && i == 5)).ToArray();
        var workers = Math.Min(8, clients);
        var tallies = Enumerable.Range(0, workers).Select(_ => new Tally()).ToArray();
        using var stop = new CancellationTokenSource();
        // Worker w owns the indices with remainder w: with 20 clients and 8 workers, worker 3
        // steps 3, 11 and 19. A player is thus stepped by one thread only, which is why its
        // counters need no lock.
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            var mine = players.Where(p => p.Index % workers == w).ToArray();
            // Replaces the player's initial tally before its first step, so its counts land in the
            // one handed to Measure.
            foreach (var p in mine)
                p.Tally = tallies[w];
            while (!stop.IsCancellationRequested)
            {
                foreach (var p in mine)
                    p.Step();
                Thread.Sleep(1);
            }
            // Disconnecting here keeps the client on the thread that has been stepping it.
            foreach (var p in mine)
                p.Client.Disconnect();
        })).ToArray();
        foreach (var t in threads)
            t.Start();

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!players.All(p => p.Streaming) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        // The loop also ends at the deadline, so the players are checked again; a partly joined
        // load would give figures for the wrong number of clients.
        if (!players.All(p => p.Streaming))
            throw new InvalidOperationException($"only {players.Count(p => p.Streaming)} of {clients} clients got into their rooms");
        // Starts after all players have joined, so it cannot disturb joining, and lives until Run
        // returns, which covers the whole measurement. In a plain run it is null and the using
        // does nothing.
        using var outsider = attacked ? new ConnectionReplayer(server.Port) : null;
        Thread.Sleep(1000);

        // The token and threads go along because the workers loop until cancelled and Run does not
        // cancel them itself.
        return LoadResult.Measure(attacked ? "attack" : "relay", clients, seconds, server, tallies, stop, threads);
    }

    /// <summary>One participant: joins its group's room, streams a pose at the serialization rate and raises an event a second.</summary>
    private sealed class LoadPlayer : IMatchmakingCallbacks, IRoomEventCallbacks, INetworkObjectCallbacks, IConnectionCallbacks, IStreamSerializer
    {
        private readonly string _room;
        private readonly bool _leader;
        private readonly bool _floods;
        /// <summary>
        /// Last sequence number seen from each sender, which OnEvent compares with the next one to
        /// find gaps.
        /// </summary>
        private readonly Dictionary<int, int> _lastSeq = [];
        private int _seq;
        private long _nextEventAt;
        private bool _joinAsked;

        public LoadPlayer(int index, int port, byte[] key, bool floods)
        {
            Index = index;
            _floods = floods;
            // Integer division forms the groups: index 13 joins "bench-2", which index 12 creates
            // as its leader.
            _room = "bench-" + index / 6;
            _leader = index % 6 == 0;
            var user = "load" + index;
            Client = new RoomClient(AppRole.Realtime, new AppSettings { Port = port, DisconnectTimeoutMs = 10_000 })
            {
                AuthValues = new AuthenticationValues(user, RoomToken.Sign(new RoomToken.Claims(user, "", DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds()), key)),
            };
            // Registered before connecting, so that the first connection callback already finds
            // its target.
            Client.AddCallbackTarget(this);
            Client.ConnectUsingSettings();
        }

        public int Index { get; }

        public RoomClient Client { get; }

        public Tally Tally = new();

        /// <summary>
        /// Volatile because a worker sets it while Run polls it from the calling thread.
        /// </summary>
        public volatile bool Streaming;

        public void Step()
        {
            Client.Service();
            // The flooder does not return here: it still raises its own reliable event when due.
            if (Streaming && _floods)
            {
                for (var i = 0; i < 100; i++)
                    Client.RaiseEvent(2, new NetTable { ["flood"] = i }, reliable: false);
            }
            if (!Streaming || LoadClock.NowMicros < _nextEventAt)
                return;
            // Counted from now rather than from the missed due time, so a late sweep delays later
            // events instead of sending a burst to catch up.
            _nextEventAt = LoadClock.NowMicros + 1_000_000;
            Client.RaiseEvent(1, new NetTable { ["t"] = LoadClock.NowMicros, ["s"] = _seq++ }, reliable: true);
        }

        public void OnConnectedToMaster()
        {
            // Lets only the first master connection ask for a room; later attempts come from
            // OnJoinRoomFailed.
            if (_joinAsked)
                return;
            _joinAsked = true;
            if (_leader)
                Client.CreateRoom(_room, new RoomOptions { MaxPlayers = 6 });
            else
                Client.JoinRoom(_room);
        }

        public void OnJoinRoomFailed(int code, string message)
        {
            // The leader may not have made the room yet.
            Thread.Sleep(20);
            // Retries have no limit of their own; Run's 30 second deadline ends the wait.
            Client.JoinRoom(_room);
        }

        public void OnJoinedRoom()
        {
            var view = Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0)!;
            view.Sync = StreamSync.Unreliable;
            view.Serializer = this;
            // A random offset within the first second spreads the players' events instead of
            // letting them fire together.
            _nextEventAt = LoadClock.NowMicros + Random.Shared.Next(1_000_000);
            Streaming = true;
        }

        public void OnDisconnected(DisconnectCause cause)
        {
            // A loss before joining prints nothing, but leaves Streaming false and so shows up in
            // Run's count.
            if (Streaming)
                Console.Error.WriteLine($"load{Index} disconnected: {cause}");
        }

        public void OnEvent(RoomEvent roomEvent)
        {
            // Flood events carry no "t" and are dropped here, so they enter neither the delays nor
            // the loss count.
            if (roomEvent.Content is not { } content || !content.TryGetValue("t", out var t) || t is not int sent)
                return;
            // After 4, a 7 counts 7 - 4 - 1 = 2 lost; a repeated or lower number counts as 1. A
            // sender's first event only sets the baseline, so what it sent earlier is no loss.
            if (content.TryGetValue("s", out var s) && s is int seq)
            {
                // Reliable events are ordered: any gap in a sender's sequence is a loss.
                if (_lastSeq.TryGetValue(roomEvent.Sender, out var last) && seq != last + 1)
                    Interlocked.Add(ref Tally.Lost, Math.Max(1, seq - last - 1));
                // Moves on even after a gap, so the same gap is not counted again.
                _lastSeq[roomEvent.Sender] = seq;
            }
            Tally.Record(sent, LoadClock.NowMicros);
        }

        public void OnInstantiate(NetworkObject networkObject) => networkObject.Serializer = new PoseReader(this);

        public void OnSerialize(ObjectStream stream)
        {
            // PoseReader takes the values by position, so the order and number here must change
            // together with it.
            stream.SendNext(new Vector3(Index, 1.5f, 0));
            stream.SendNext(Quaternion.Identity);
            stream.SendNext(LoadClock.NowMicros);
        }

        private sealed class PoseReader(LoadPlayer owner) : IStreamSerializer
        {
            public void OnSerialize(ObjectStream stream)
            {
                // Position and rotation are read only to advance the stream to the timestamp.
                stream.ReceiveNext();
                stream.ReceiveNext();
                // Poses go into the same tally as events, so the recorded delays mix both.
                if (stream.ReceiveNext() is int sent)
                    owner.Tally.Record(sent, LoadClock.NowMicros);
            }
        }
    }
}
