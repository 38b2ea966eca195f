using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomServer.Cluster;

namespace Lumio.RoomServer;

/// <summary>
/// The master loop's cluster part. A master hosts no room: it answers a join with a redirect to the game node the
/// directory names, signed so the node admits the client once; it lists the directory's rooms. A game node publishes
/// its rooms and load every second and admits only redirected clients.
/// </summary>
internal sealed partial class Master
{
    private const string DirectoryDown = "The room service's directory is unavailable; try again later.";

    private readonly Dictionary<string, RoomListing> _hosted = new(StringComparer.Ordinal);
    private int _clusterTicks;
    private int _directoryDown;
    private IReadOnlySet<string> _countedElsewhere = new HashSet<string>(StringComparer.Ordinal);
    private int _alsoHere;

    private ClusterNode? Cluster => _core.Cluster;

    /// <summary>
    /// On a master, the users connected elsewhere in the cluster and not here: with the users here, each user counts
    /// once wherever they are connected, also while they move between nodes.
    /// </summary>
    private int UsersOnlyElsewhere
    {
        get
        {
            if (!IsMasterNode)
                return 0;
            var elsewhere = Cluster!.UsersElsewhere;
            if (!ReferenceEquals(elsewhere, _countedElsewhere))
            {
                _countedElsewhere = elsewhere;
                _alsoHere = _userConnections.Keys.Count(elsewhere.Contains);
            }
            return elsewhere.Count - _alsoHere;
        }
    }

    /// <summary>Whether the user already counts as connected somewhere in the cluster.</summary>
    private bool CountedElsewhere(string userId) => IsMasterNode && Cluster!.UsersElsewhere.Contains(userId);

    /// <summary>Keeps <see cref="UsersOnlyElsewhere"/> right when a user's first connection here opens or their last one closes.</summary>
    private void CountedHere(string userId, bool connected)
    {
        if (IsMasterNode && _countedElsewhere.Contains(userId))
            _alsoHere += connected ? 1 : -1;
    }

    private bool IsMasterNode => _core.Settings.Role == NodeRole.Master;

    private bool IsGameNode => _core.Settings.Role == NodeRole.Game;

    /// <summary>A game node takes a client only with a fresh redirect for it, used once.</summary>
    private bool AdmitsRedirect(Session session, string userId, string? ticket)
    {
        if (!IsGameNode)
            return true;
        var claims = ticket is null ? null : RedirectTicket.Verify(ticket, _core.Settings.TokenKey, Cluster!.NodeId, userId, _core.Settings.Time.GetUtcNow());
        if (claims is null || !Cluster!.UsedTickets.TryUse(claims, _core.Settings.Time.GetUtcNow().ToUnixTimeMilliseconds()))
            return false;
        session.Redirect = claims;
        return true;
    }

    /// <summary>The name-server mode of a game node answers with a live master's address; without one the client is let go.</summary>
    private bool AnsweredWithMaster(Session session, byte protocol)
    {
        if (!IsGameNode)
            return false;
        var directory = Cluster!.Directory;
        _ = Task.Run(async () =>
        {
            IReadOnlyList<NodeRecord> masters;
            try
            {
                masters = [.. (await directory.LiveMastersAsync().ConfigureAwait(false)).Where(m => m.Answers)];
            }
            catch (DirectoryUnavailableException)
            {
                masters = [];
            }
            if (masters.Count == 0)
            {
                Reject(session, DisconnectCause.ServerBusy, "name-server request while no master is live");
                return;
            }
            var master = masters[Random.Shared.Next(masters.Count)];
            session.Send(ServerMessages.MasterAddress(new WireWriter(128), master.Address, master.PortFor(protocol)));
        });
        return true;
    }

    /// <summary>On a master, a join becomes a redirect decided over the directory, off the loop.</summary>
    private bool RoutedToGameNode(Session session, OpCode op, ref WireReader r)
    {
        if (!IsMasterNode || op is not (OpCode.CreateRoom or OpCode.JoinRoom or OpCode.JoinRandomRoom or OpCode.JoinOrCreateRoom))
            return false;
        string? name = null;
        var options = new RoomOptions();
        var kind = op switch { OpCode.CreateRoom => JoinKind.Create, OpCode.JoinRandomRoom => JoinKind.Random, OpCode.JoinOrCreateRoom => JoinKind.RandomOrCreate, _ => JoinKind.Join };
        if (op is OpCode.CreateRoom or OpCode.JoinOrCreateRoom)
            (name, options) = RoomRequest.Read(ref r);
        else if (op == OpCode.JoinRoom)
            (name, kind) = (r.ReadText(), r.ReadBool() ? JoinKind.Rejoin : JoinKind.Join);
        if (session.Role == AppRole.Voice && (kind != JoinKind.Join || name is null || !ApplicationIds.IsVoiceRoom(name)))
        {
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.OperationNotAllowed, "Voice connections join voice rooms only."));
            return true;
        }
        if (kind == JoinKind.Create && (string.IsNullOrEmpty(name) ? name = Guid.NewGuid().ToString("N") : name).Length > MaxRoomNameLength
            || kind == JoinKind.Create && ApplicationIds.IsVoiceRoom(name!))
        {
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.InvalidOperation, "Invalid room name."));
            return true;
        }
        if (!BeginJoin(session, kind, op))
            return true;
        _ = Task.Run(async () =>
        {
            byte[] answer;
            try
            {
                answer = await RouteAsync(session, kind, name, options).ConfigureAwait(false);
            }
            catch (DirectoryUnavailableException)
            {
                _core.Log.Warn($"refused: {session} asked for a room while the directory is unavailable");
                answer = ServerMessages.JoinFailed(kind, ErrorCode.ServerBusy, DirectoryDown);
            }
            session.EndJoin();
            session.Send(answer);
        });
        return true;
    }

    private async Task<byte[]> RouteAsync(Session session, JoinKind kind, string? name, RoomOptions options)
    {
        var directory = Cluster!.Directory;
        if (kind is JoinKind.Join or JoinKind.Rejoin)
        {
            var hostName = ApplicationIds.IsVoiceRoom(name!) ? name![..^ApplicationIds.VoiceRoomSuffix.Length] : name!;
            if (await directory.FindAsync(hostName).ConfigureAwait(false) is not var (_, node))
                return ServerMessages.JoinFailed(kind, ErrorCode.RoomNotFound, "Room does not exist.");
            // a node that missed its heartbeats may be dead: no client goes there until it beats again or leaves the directory
            return node.Answers
                ? Redirect(session, node, name!, kind == JoinKind.Rejoin ? RedirectAction.Rejoin : RedirectAction.Join, kind)
                : ServerMessages.JoinFailed(kind, ErrorCode.ServerBusy, "The room's server is not answering; try again shortly.");
        }
        if (kind is JoinKind.Random or JoinKind.RandomOrCreate)
        {
            var open = (await directory.RoomsAsync().ConfigureAwait(false)).Where(e => e.Room.IsOpen && e.Room.IsVisible && e.Room.HasFreeSeat && !e.Room.IsClaim).ToArray();
            if (open.Length > 0)
            {
                var (room, node) = open[Random.Shared.Next(open.Length)];
                return Redirect(session, node, room.Name, RedirectAction.Join, JoinKind.Random);
            }
            if (kind == JoinKind.Random)
                return ServerMessages.JoinFailed(kind, ErrorCode.NoMatchFound, "No open room found.");
            name = string.IsNullOrEmpty(name) ? Guid.NewGuid().ToString("N") : name;
        }
        var nodes = (await directory.LiveNodesAsync().ConfigureAwait(false)).Where(n => n.Answers).ToArray();
        if (nodes.Length == 0)
            return ServerMessages.JoinFailed(kind, ErrorCode.ServerBusy, "No game server is available; try again later.");
        // counted from the room records, which a claim adds at once, so rooms made together spread rather than follow a stale heartbeat
        var least = Cluster.Placements.Choose(name!, nodes, await directory.RoomsAsync().ConfigureAwait(false));
        var display = options.CustomRoomPropertiesForLobby.Contains("n") && options.CustomRoomProperties.TryGetValue("n", out var n) && n is string text ? text : "";
        var record = new RoomRecord(RoomDirectory.RecordVersion, name!, display, options.IsOpen, options.IsVisible, options.MaxPlayers, 0, 0, least.Id,
            _core.Settings.Time.GetUtcNow().ToUnixTimeMilliseconds());
        if (!await directory.ClaimAsync(record).ConfigureAwait(false))
        {
            Cluster.Placements.Refused(name!);
            return ServerMessages.JoinFailed(kind, ErrorCode.RoomNameTaken, "A room with this name already exists.");
        }
        return Redirect(session, least, name!, RedirectAction.Create, JoinKind.Create);
    }

    private byte[] Redirect(Session session, NodeRecord node, string room, RedirectAction action, JoinKind answer)
    {
        var expires = _core.Settings.Time.GetUtcNow().Add(action == RedirectAction.Create ? RedirectTicket.CreateLifetime : RedirectTicket.Lifetime).ToUnixTimeMilliseconds();
        var claims = new RedirectClaims(session.UserId, room, action, answer, node.Id, expires, Guid.NewGuid().ToString("N"));
        return ServerMessages.Redirect(node.Address, node.UdpPort, node.TcpPort, RedirectTicket.Sign(claims, _core.Settings.TokenKey));
    }

    /// <summary>
    /// On a game node, the join a redirected client sends again is done as its redirect says, once: the room and the
    /// action are the master's, only a new room's options are the client's.
    /// </summary>
    private bool ByRedirect(Session session, OpCode op, ref WireReader r)
    {
        if (!IsGameNode || op is not (OpCode.CreateRoom or OpCode.JoinRoom or OpCode.JoinRandomRoom or OpCode.JoinOrCreateRoom))
            return false;
        var claims = session.Redirect;
        session.Redirect = null;
        if (claims is null)
        {
            session.Send(ServerMessages.JoinFailed(JoinKind.Join, ErrorCode.OperationNotAllowed, "Join rooms through a master server."));
            return true;
        }
        if (claims.Action == RedirectAction.Create)
        {
            var options = op is OpCode.CreateRoom or OpCode.JoinOrCreateRoom ? RoomRequest.Read(ref r).Options : new RoomOptions();
            string? name = claims.Room;
            var asked = op == OpCode.JoinOrCreateRoom ? JoinKind.RandomOrCreate : JoinKind.Create;
            if (CanCreate(session, asked, ref name) && BeginJoin(session, JoinKind.Create, op))
                PostJoin(session, Create(session, name, options), new JoinRequest(JoinKind.Create, 0, []) { Asked = asked });
            else if (!_rooms.ContainsKey(claims.Room))
                TrackHosted(claims.Room, null);
            return true;
        }
        if (session.Role == AppRole.Voice)
        {
            JoinVoiceRoom(session, claims.Room);
            return true;
        }
        if (!_rooms.TryGetValue(claims.Room, out var room))
            session.Send(ServerMessages.JoinFailed(claims.Answer, ErrorCode.RoomNotFound, "Room does not exist."));
        else if (BeginJoin(session, claims.Answer, op))
            PostJoin(session, room, new JoinRequest(claims.Action == RedirectAction.Rejoin ? JoinKind.Rejoin : claims.Answer, 0, []));
        return true;
    }

    /// <summary>Every second: a game node publishes itself, a master refreshes its room list from the directory.</summary>
    private void ClusterTick()
    {
        if (Cluster is not { } cluster || ++_clusterTicks % 10 != 0 || Interlocked.Exchange(ref cluster.Busy, 1) != 0)
            return;
        if (IsGameNode)
        {
            var rooms = _hosted.Values.Select(l => RecordOf(l, cluster)).ToArray();
            var seated = _online.Values.Where(s => s.Role == AppRole.Realtime && s.Seat is not null)
                .Select(s => (s.UserId, new UserRecord(RoomDirectory.RecordVersion, s.Seat!.RoomName, cluster.NodeId))).ToArray();
            var node = new NodeRecord(RoomDirectory.RecordVersion, cluster.NodeId, _core.AdvertisedAddress, _core.UdpPort, _core.TcpPort,
                rooms.Length, rooms.Sum(r => r.Players), UsersPerApp(), _core.Settings.NodeTtlMs);
            var hosted = _hosted.Keys.ToHashSet(StringComparer.Ordinal);
            var connected = _userConnections.Keys.ToArray();
            var now = _core.Settings.Time.GetUtcNow().ToUnixTimeMilliseconds();
            var prune = _clusterTicks % 50 == 0;
            _ = Background(cluster, async () =>
            {
                await cluster.Directory.PublishAsync(node, rooms, seated, connected, TimeSpan.FromMilliseconds(_core.Settings.NodeTtlMs)).ConfigureAwait(false);
                await RemoveClosedAsync(cluster).ConfigureAwait(false);
                // every 5 s: claims whose creator did not come in time (the lists skip them at once)
                if (prune)
                    await cluster.Directory.PruneAsync(cluster.NodeId, hosted, now, RoomRecord.ClaimKeptMs).ConfigureAwait(false);
            }, "heartbeat");
        }
        else
        {
            var self = new NodeRecord(RoomDirectory.RecordVersion, cluster.NodeId, _core.AdvertisedAddress, _core.UdpPort, _core.TcpPort, 0, 0, UsersPerApp(), _core.Settings.NodeTtlMs);
            var connected = _userConnections.Keys.ToArray();
            _ = Background(cluster, async () =>
            {
                IReadOnlyList<(RoomRecord Room, NodeRecord Node)> rooms;
                try
                {
                    await cluster.Directory.PublishMasterAsync(self, connected, TimeSpan.FromMilliseconds(_core.Settings.NodeTtlMs)).ConfigureAwait(false);
                    rooms = await cluster.Directory.RoomsAsync().ConfigureAwait(false);
                }
                catch (DirectoryUnavailableException)
                {
                    // while the directory is away no room can be joined through this master, so none is listed
                    Post(new MasterCommand(MasterCommandKind.DirectoryListed, Listings: []));
                    throw;
                }
                // everyone connected elsewhere: on game nodes and on the other masters
                var elsewhere = (await cluster.Directory.LiveNodesAsync().ConfigureAwait(false))
                    .Concat((await cluster.Directory.LiveMastersAsync().ConfigureAwait(false)).Where(m => m.Id != cluster.NodeId)).Select(n => n.Id).ToArray();
                cluster.UsersElsewhere = await cluster.Directory.ConnectedUsersAsync(elsewhere).ConfigureAwait(false);
                var listings = rooms.Where(e => e.Room.IsVisible && !e.Room.IsClaim).Select(e => new RoomListing(e.Room.Name, new NetTable { ["n"] = e.Room.DisplayName },
                    (byte)e.Room.Players, (byte)e.Room.MaxPlayers, e.Room.IsOpen, IsVisible: true, e.Room.Seats)).ToArray();
                Post(new MasterCommand(MasterCommandKind.DirectoryListed, Listings: listings));
            }, "room list refresh");
        }
    }

    private static RoomRecord RecordOf(RoomListing l, ClusterNode cluster) =>
        new(RoomDirectory.RecordVersion, l.Name, l.Properties.TryGetValue("n", out var n) && n is string s ? s : "", l.IsOpen, l.IsVisible, l.MaxPlayers,
            l.Players, l.Seats, cluster.NodeId);

    private Dictionary<string, int> UsersPerApp() =>
        _online.Keys.GroupBy(k => k.Item1.ToString()).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);

    /// <param name="exclusive">The call holds <see cref="ClusterNode.Busy"/>, taken by the caller, and frees it.</param>
    private async Task Background(ClusterNode cluster, Func<Task> call, string what, bool exclusive = true)
    {
        try
        {
            await call().ConfigureAwait(false);
            if (Interlocked.Exchange(ref _directoryDown, 0) == 1)
                _core.Log.Info($"directory: reachable again ({what})");
        }
        catch (DirectoryUnavailableException)
        {
            if (Interlocked.Exchange(ref _directoryDown, 1) == 0)
                _core.Log.Warn($"directory: unavailable ({what}); rooms here keep running, retrying every second");
        }
        finally
        {
            if (exclusive)
                Volatile.Write(ref cluster.Busy, 0);
        }
    }

    /// <summary>
    /// Friends' status on a master: the asked users seated on a game node (the directory), connected here or to another
    /// master are online, reported only to those their friends lists hold, as on a single server.
    /// </summary>
    private void FindFriendsInCluster(Session session, string[] ids)
    {
        var here = ids.Where(id => _online.ContainsKey((AppRole.Realtime, id)) || Cluster!.UsersElsewhere.Contains(id)).ToHashSet(StringComparer.Ordinal);
        var asked = ids.Where(id => id.Length > 0 && id != session.UserId).Distinct(StringComparer.Ordinal).ToArray();
        session.FriendsPending = true;
        var directory = Cluster!.Directory;
        _ = Task.Run(async () =>
        {
            IReadOnlyDictionary<string, UserRecord> seats;
            try
            {
                seats = await directory.SeatsAsync(asked).ConfigureAwait(false);
            }
            catch (DirectoryUnavailableException)
            {
                _core.Log.Warn($"friends' seats for {session} not available: the directory is unavailable");
                seats = new Dictionary<string, UserRecord>();
            }
            var allowed = await CountingAskerAsync(session, asked.Where(id => seats.ContainsKey(id) || here.Contains(id))).ConfigureAwait(false);
            Post(new MasterCommand(MasterCommandKind.FriendsChecked, session, Friends: new FriendsQuery(ids, allowed, seats, here)));
        });
    }

    /// <summary>A master's room list is the directory's: changes are announced to the lobby, rooms gone are removed.</summary>
    private void ApplyDirectory(IReadOnlyList<RoomListing> listings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var listing in listings)
        {
            seen.Add(listing.Name);
            var known = _listed.TryGetValue(listing.Name, out var former);
            _listed[listing.Name] = listing;
            if (!known || !former!.ShowsSameAs(listing))
                BroadcastListing(listing, removed: false);
        }
        foreach (var gone in _listed.Values.Where(l => !seen.Contains(l.Name)).ToArray())
        {
            _listed.Remove(gone.Name);
            BroadcastListing(gone, removed: true);
        }
    }

    /// <summary>On a game node, the rooms it hosts as the directory should have them (null: closed, it leaves the directory at once).</summary>
    private void TrackHosted(string name, RoomListing? listing)
    {
        if (!IsGameNode || ApplicationIds.IsVoiceRoom(name))
            return;
        if (listing is not null)
        {
            // a new room replaces its claim at once, so it is listed and joined at random without waiting for a heartbeat
            if (_hosted.TryAdd(name, listing))
            {
                Cluster!.Closed.TryRemove(name, out _);
                _ = Background(Cluster, () => Cluster.Directory.PublishRoomAsync(RecordOf(listing, Cluster)), "new room", exclusive: false);
            }
            else
            {
                _hosted[name] = listing;
            }
            return;
        }
        _hosted.Remove(name);
        Cluster!.Closed[name] = 0;
        _ = RemoveClosedAsync(Cluster);
    }

    /// <summary>Rooms closed here leave the directory; what Redis did not take is tried again at the next heartbeat.</summary>
    private async Task RemoveClosedAsync(ClusterNode cluster)
    {
        foreach (var name in cluster.Closed.Keys)
        {
            try
            {
                await cluster.Directory.RemoveRoomAsync(name, cluster.NodeId).ConfigureAwait(false);
                cluster.Closed.TryRemove(name, out _);
            }
            catch (DirectoryUnavailableException)
            {
                return;
            }
        }
    }
}
