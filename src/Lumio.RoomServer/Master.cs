/*
 * Commands posted from any thread enter one channel, and RunAsync handles them one at a time, so
 * the collections here need no locks; the two counters that Post touches are the exception and use
 * Interlocked. A client message first passes the cluster's hooks, which may take it, and then
 * OnMessage's switch. A join is reserved on the session with BeginJoin, given an existing or new
 * room, and handed to that room by PostJoin; a path that stops in between has to call EndJoin.
 * Rooms report back as commands, and friends lookups run off the loop and return the same way.
 */
using System.Diagnostics.CodeAnalysis;
using System.Threading.Channels;
using Lumio.RoomNet.Auth;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>
/// The master loop: authentication, the concurrent-user limit, the lobby and its room list, the room directory,
/// matchmaking and friends' status. One thread owns all of it; rooms report to it through its queue.
/// </summary>
internal sealed partial class Master
{
    /// <summary>
    /// Also checked where a master routes a create to a game node, so a name too long is refused
    /// before the client is redirected. Generated names have 32 characters and fit.
    /// </summary>
    private const int MaxRoomNameLength = 128;
    /// <summary>
    /// The exception text in FindFriends repeats this number, so the two change together.
    /// </summary>
    private const int MaxFriendsQuery = 512;

    private readonly ServerCore _core;
    private readonly Channel<MasterCommand> _queue;
    /// <summary>
    /// Open rooms by name, hidden ones and voice rooms included; a voice room's name is its
    /// parent's plus the voice suffix.
    /// </summary>
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The visible rooms as the lobby was last told of them. OnRoomChanged compares against this to
    /// decide whether a change is worth a broadcast; on a cluster master ApplyDirectory fills it
    /// instead.
    /// </summary>
    private readonly Dictionary<string, RoomListing> _listed = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by role as well as user, so a user's realtime, voice and chat connections stand side
    /// by side, while a second one of the same role replaces the first.
    /// </summary>
    private readonly Dictionary<(AppRole, string), Session> _online = [];
    /// <summary>
    /// Connections per user over all roles. An entry goes when its count reaches zero, so the
    /// number of entries is the number of distinct users: one user with a realtime and a voice
    /// connection takes one place of the limit.
    /// </summary>
    private readonly Dictionary<string, int> _userConnections = new(StringComparer.Ordinal);
    private readonly HashSet<Session> _lobby = [];
    /// <summary>
    /// Open rooms per creator, raised in Create and lowered in OnRoomClosed. Voice rooms have an
    /// empty creator and are left out.
    /// </summary>
    private readonly KeyedCounts<string> _roomsHeld = new(StringComparer.Ordinal);
    /// <summary>
    /// When each user made rooms, oldest first; Recent relies on that order.
    /// </summary>
    private readonly Dictionary<string, Queue<long>> _creations = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the answers built on the loop. Work started with Task.Run must not touch it;
    /// AnsweredWithMaster makes a writer of its own for that reason.
    /// </summary>
    private readonly WireWriter _w = new(1024);
    /// <summary>
    /// Client messages posted but not yet picked up by Handle.
    /// </summary>
    private int _queuedMessages;
    private int _tickPending;

    public Master(ServerCore core)
    {
        _core = core;
        // RunAsync is the one reader, which SingleReader promises to the channel. Being unbounded,
        // the channel refuses a write only after Stop has completed it.
        _queue = Channel.CreateUnbounded<MasterCommand>(new UnboundedChannelOptions { SingleReader = true });
    }

    public void Start() => _ = Task.Run(RunAsync);

    public void Stop() => _queue.Writer.TryComplete();

    /// <summary>
    /// Queues a command. Client messages count against <see cref="RoomServerSettings.MasterQueueCapacity"/>: beyond it the
    /// server is overloaded and the sender is let go. The rest are bounded by what exists, so they are never refused:
    /// one closing per session, one closing and one pending listing per room, one random-join retry per join, one tick.
    /// Returns whether the command was queued.
    /// </summary>
    public bool Post(in MasterCommand command)
    {
        if (command.Kind == MasterCommandKind.Message)
        {
            // Counting before comparing reserves the place atomically among posting threads. With
            // a capacity of 100 and 100 waiting, the next message counts as 101, is refused and
            // gives its place back.
            if (Interlocked.Increment(ref _queuedMessages) > _core.Settings.MasterQueueCapacity)
            {
                Interlocked.Decrement(ref _queuedMessages);
                command.Session?.Kick(DisconnectCause.ServerBusy, "server busy", _core.Log, $"master queue full: {command.Session} disconnected");
                return false;
            }
        }
        else if (command.Kind == MasterCommandKind.Tick && Interlocked.Exchange(ref _tickPending, 1) != 0)
        {
            // A tick is still waiting, so this one is dropped: a loop that falls behind finds one
            // tick in its queue, not a backlog of them.
            return false;
        }
        return _queue.Writer.TryWrite(command);
    }

    private async Task RunAsync()
    {
        await CommandLoop.RunAsync(_queue.Reader, command => Handle(command), command => command.Session, "master", _core.Log).ConfigureAwait(false);
        // Reached once the loop has ended, so no command can add or remove rooms during this walk.
        foreach (var room in _rooms.Values)
            room.Complete();
    }

    private void Handle(in MasterCommand command)
    {
        switch (command.Kind)
        {
            case MasterCommandKind.Message:
                // Released before the message is handled, so the place is freed even when handling
                // throws.
                Interlocked.Decrement(ref _queuedMessages);
                OnMessage(command.Session!, command.Data!);
                break;
            case MasterCommandKind.SessionClosed:
                OnSessionClosed(command.Session!);
                break;
            case MasterCommandKind.RoomChanged:
                OnRoomChanged(command.Room!, command.Room!.TakeListing());
                break;
            case MasterCommandKind.RoomClosed:
                OnRoomClosed(command.Room!);
                break;
            case MasterCommandKind.RandomRefused:
                JoinRandom(command.Session!, command.Join!);
                break;
            case MasterCommandKind.FriendsChecked:
                AnswerFriends(command.Session!, command.Friends!);
                break;
            case MasterCommandKind.SeatEnded:
                EndVoiceSeat(command.Session!.UserId, command.Room!);
                break;
            case MasterCommandKind.Tick:
                // Cleared before the work, so a tick posted while this one runs is queued and not
                // lost.
                Volatile.Write(ref _tickPending, 0);
                Tick();
                ClusterTick();
                break;
            case MasterCommandKind.DirectoryListed:
                ApplyDirectory(command.Listings!);
                break;
        }
    }

    /// <summary>
    /// The data must hold at least the operation code in its first byte; the rest is that
    /// operation's fields.
    /// </summary>
    private void OnMessage(Session session, byte[] data)
    {
        // The session may have closed while its message waited. Handling it then could, for
        // instance, put the session back into the lobby after OnSessionClosed took it out.
        if (session.Closed)
            return;
        var op = (OpCode)data[0];
        var r = new WireReader(data.AsSpan(1));
        // Both hooks return false before reading anything, so the switch below still finds the
        // reader at the first field. True means the message has been dealt with, refusals
        // included.
        if (RoutedToGameNode(session, op, ref r) || ByRedirect(session, op, ref r))
            return;
        // An operation code without a case here is passed over without an answer.
        switch (op)
        {
            case OpCode.GetMaster:
                GetMaster(session, ref r);
                break;
            case OpCode.Authenticate:
                Authenticate(session, ref r);
                break;
            case OpCode.JoinLobby:
                JoinLobby(session);
                break;
            case OpCode.CreateRoom:
                CreateRoom(session, ref r);
                break;
            case OpCode.JoinRoom:
                JoinRoom(session, r.ReadText(), r.ReadBool());
                break;
            case OpCode.JoinRandomRoom:
                if (!IsVoice(session, JoinKind.Random) && BeginJoin(session, JoinKind.Random, OpCode.JoinRandomRoom))
                    JoinRandom(session, new JoinRequest(JoinKind.Random, 0, new HashSet<string>(StringComparer.Ordinal)));
                break;
            case OpCode.JoinOrCreateRoom:
                JoinOrCreateRoom(session, ref r);
                break;
            case OpCode.FindFriends:
                FindFriends(session, ref r);
                break;
        }
    }

    private void GetMaster(Session session, ref WireReader r)
    {
        var appId = r.ReadText();
        var protocol = r.ReadByte();
        if (RoleOf(appId) is null)
        {
            Reject(session, DisconnectCause.InvalidApplicationId, $"unknown application id on name-server request from {session.Connection.RemoteEndPoint}");
            return;
        }
        // Protocol 0 gets the UDP port, any other value the TCP port. On a game node the directory
        // is asked for a master off the loop, and the answer comes from there.
        if (!AnsweredWithMaster(session, protocol))
            session.Send(ServerMessages.MasterAddress(_w, _core.AdvertisedAddress, protocol == 0 ? _core.UdpPort : _core.TcpPort));
    }

    private void Authenticate(Session session, ref WireReader r)
    {
        var appId = r.ReadText();
        var userId = r.ReadText();
        var token = r.ReadString();
        // Read and discarded, to bring the reader to the optional redirect behind it.
        r.ReadInt();
        // A message that ends here carries no redirect, which a game node refuses and other roles
        // accept.
        var redirect = r.AtEnd ? null : r.ReadText();
        if (RoleOf(appId) is not { } role)
        {
            Reject(session, DisconnectCause.InvalidApplicationId, $"{session.Connection.RemoteEndPoint} used an unknown application id");
            return;
        }
        var claims = RoomToken.Verify(token, _core.Settings.TokenKey, _core.Settings.Time.GetUtcNow());
        // The token must be for the very user id the client claims. An empty TitleId setting turns
        // the title check off.
        if (claims is null || claims.UserId != userId || (_core.Settings.TitleId.Length > 0 && claims.TitleId != _core.Settings.TitleId))
        {
            Reject(session, DisconnectCause.AuthenticationFailed, $"{session.Connection.RemoteEndPoint} failed authentication (bad, expired or foreign token)");
            return;
        }
        // A redirect is used up by this check, so it comes after the token check: a connection
        // with a bad token cannot spend one.
        if (!AdmitsRedirect(session, userId, redirect))
        {
            Reject(session, DisconnectCause.AuthenticationFailed, $"{session.Connection.RemoteEndPoint} came without a valid redirect (forged, expired, replayed or for another node)");
            return;
        }
        // A user already counted here or elsewhere in the cluster adds nobody, so the limit is not
        // applied to them. With a limit of 100 and 100 users connected, a voice connection of one
        // of them passes and a new user is refused.
        if (!_userConnections.ContainsKey(userId) && !CountedElsewhere(userId) && _userConnections.Count + UsersOnlyElsewhere >= _core.Settings.MaxConcurrentUsers)
        {
            Reject(session, DisconnectCause.MaxConcurrentUsersReached, $"user {userId} refused: {_core.Settings.MaxConcurrentUsers} concurrent users reached");
            return;
        }
        // A second connection of the same user and application replaces the first (a reconnect after a silent drop).
        if (_online.TryGetValue((role, userId), out var former) && former != session)
        {
            if (former.Kick(DisconnectCause.DisconnectByServerLogic, "replaced by a newer connection"))
                _core.Log.Info($"{former} replaced by a newer connection");
            _core.OnClosed(former);
            // Run at once, without waiting for the session's own closing command, so the former's
            // entry and count are gone before the new ones are set. When that command arrives, it
            // finds another session under the key and leaves it alone.
            OnSessionClosed(former);
        }
        session.UserId = userId;
        session.Role = role;
        session.Authenticated = true;
        _core.Pending.End(session);
        _online[(role, userId)] = session;
        // Has to be tested before the count is raised: a user's first connection changes the
        // cluster's figure, a second one does not.
        if (!_userConnections.ContainsKey(userId))
            CountedHere(userId, connected: true);
        _userConnections[userId] = _userConnections.GetValueOrDefault(userId) + 1;
        session.Send(ServerMessages.Authenticated(_w, userId));
    }

    private void Reject(Session session, DisconnectCause cause, string reason)
    {
        session.Kick(cause, cause.ToString(), _core.Log, "refused: " + reason);
    }

    /// <summary>
    /// Matches the id exactly. An id set up for more than one role gets the first of realtime,
    /// voice and chat; null means unknown.
    /// </summary>
    private AppRole? RoleOf(string appId)
    {
        var s = _core.Settings;
        if (s.RealtimeAppIds.Contains(appId, StringComparer.Ordinal))
            return AppRole.Realtime;
        if (s.VoiceAppIds.Contains(appId, StringComparer.Ordinal))
            return AppRole.Voice;
        if (s.ChatAppIds.Contains(appId, StringComparer.Ordinal))
            return AppRole.Chat;
        return null;
    }

    private void OnSessionClosed(Session session)
    {
        _lobby.Remove(session);
        // Guards the newer connection: a replaced session's late closing must not remove the entry
        // or lower the count of the one that took its place. The lobby is left before this check
        // because that set holds the session itself.
        if (!session.Authenticated || !_online.TryGetValue((session.Role, session.UserId), out var current) || current != session)
            return;
        _online.Remove((session.Role, session.UserId));
        // With a realtime and a voice connection the count goes from 2 to 1 and stays; the next
        // closing brings 0, which removes the user and updates the cluster's figure.
        var left = _userConnections.GetValueOrDefault(session.UserId) - 1;
        if (left > 0)
            _userConnections[session.UserId] = left;
        else if (_userConnections.Remove(session.UserId))
            CountedHere(session.UserId, connected: false);
    }

    /// <summary>
    /// No listing can change between the two steps, as both run in one turn of the loop, so the
    /// client gets the full list and then the later changes without a gap.
    /// </summary>
    private void JoinLobby(Session session)
    {
        _lobby.Add(session);
        session.Send(ServerMessages.Simple(ServerOp.JoinedLobby));
        foreach (var page in ServerMessages.RoomList(_listed.Values))
            session.Send(page);
    }

    /// <summary>
    /// On false the client has its answer and nothing is held. On true the session is reserved, and
    /// the caller must either hand it to a room with PostJoin or call EndJoin.
    /// </summary>
    private bool BeginJoin(Session session, JoinKind kind, OpCode op)
    {
        if (session.Seat is not null)
        {
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.AlreadyInRoom, "Leave the current room first."));
            return false;
        }
        if (!session.BeginJoin())
        {
            _core.Log.Warn($"refused: {session} sent {op} while another join is under way");
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.OperationNotAllowed, "A join is already under way."));
            return false;
        }
        return true;
    }

    private void CreateRoom(Session session, ref WireReader r)
    {
        var (name, options) = RoomRequest.Read(ref r);
        // The order matters: a refused name or quota leaves no reservation to release, and no room
        // is opened for a session that cannot enter it.
        if (CanCreate(session, JoinKind.Create, ref name) && BeginJoin(session, JoinKind.Create, OpCode.CreateRoom))
            PostJoin(session, Create(session, name, options), new JoinRequest(JoinKind.Create, 0, []));
    }

    /// <summary>
    /// A random join that creates its room when no open room has a place. It is decided here, on the one master loop,
    /// and a room made so is listed at once, so joiners arriving together fill it instead of each making their own.
    /// </summary>
    private void JoinOrCreateRoom(Session session, ref WireReader r)
    {
        var (name, options) = RoomRequest.Read(ref r);
        if (!IsVoice(session, JoinKind.RandomOrCreate) && BeginJoin(session, JoinKind.RandomOrCreate, OpCode.JoinOrCreateRoom))
        {
            // Searches as a random join, while Asked keeps what the client requested, so refusals
            // name that. ToCreate stays with the request through retries, so a room can still be
            // made after others have refused.
            var request = new JoinRequest(JoinKind.Random, 0, new HashSet<string>(StringComparer.Ordinal), new RoomToCreate(name, options))
            {
                Asked = JoinKind.RandomOrCreate,
            };
            JoinRandom(session, request);
        }
    }

    /// <summary>A voice connection only joins the voice room of its user's room, by name; anything else is answered as refused.</summary>
    private static bool IsVoice(Session session, JoinKind kind)
    {
        if (session.Role != AppRole.Voice)
            return false;
        session.Send(ServerMessages.JoinFailed(kind, ErrorCode.OperationNotAllowed, "Voice connections join voice rooms only."));
        return true;
    }

    /// <summary>Whether the session may make a room of this name (none: a fresh unique one); a refusal is answered as <paramref name="kind"/>.</summary>
    private bool CanCreate(Session session, JoinKind kind, [NotNullWhen(true)] ref string? name)
    {
        if (IsVoice(session, kind))
            return false;
        // Written back through the reference, so the caller opens the room under the generated
        // name.
        if (string.IsNullOrEmpty(name))
            name = Guid.NewGuid().ToString("N");
        // Names with the voice suffix are reserved, otherwise a client's room could occupy the
        // name that another room's voice room needs.
        if (name.Length > MaxRoomNameLength || ApplicationIds.IsVoiceRoom(name))
        {
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.InvalidOperation, "Invalid room name."));
            return false;
        }
        if (_rooms.ContainsKey(name))
        {
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.RoomNameTaken, "A room with this name already exists."));
            return false;
        }
        if (_rooms.Count >= _core.Settings.MaxRooms)
        {
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.ServerBusy, "The server holds its maximum of rooms."));
            return false;
        }
        return WithinRoomQuota(session, kind);
    }

    /// <summary>Opens the room, counted against its creator's quotas, and lists it at once when it is visible.</summary>
    private Room Create(Session session, string name, RoomOptions options)
    {
        // CanCreate must have passed in the same turn of the loop: the quotas are not checked
        // again here, and OpenRoom throws on a name in use.
        var s = _core.Settings;
        // The client's lifetimes are cut to the server's limits. With a player limit of 60000 ms,
        // -1 becomes 60000, 5000 stays and 90000 becomes 60000; a negative empty-room lifetime
        // becomes 0.
        var config = new RoomConfig(options.MaxPlayers, options.IsVisible, options.IsOpen, options.PublishUserId,
            options.PlayerTtlMs < 0 ? s.MaxPlayerTtlMs : Math.Min(options.PlayerTtlMs, s.MaxPlayerTtlMs),
            Math.Clamp(options.EmptyRoomTtlMs, 0, s.MaxEmptyRoomTtlMs), options.CustomRoomProperties, options.CustomRoomPropertiesForLobby,
            IsVoice: false);
        var room = OpenRoom(name, config, session.UserId);
        _roomsHeld.TryAdd(session.UserId);
        _creations.TryAdd(session.UserId, new Queue<long>());
        _creations[session.UserId].Enqueue(_core.NowMs);
        // Listed with nobody in it, before the room has handled its creator's join, so the next
        // random joiner in the queue already finds it.
        var listing = new RoomListing(name, config.ListedProperties(), 0, config.MaxPlayers, config.IsOpen, config.IsVisible, Seats: 0);
        if (config.IsVisible)
            _listed[name] = listing;
        // Hidden rooms are tracked too, since they can still be joined by name.
        TrackHosted(name, listing);
        return room;
    }

    /// <summary>Rooms a user made and that are still open, and rooms made in the last minute, stay within their quotas.</summary>
    private bool WithinRoomQuota(Session session, JoinKind kind)
    {
        var s = _core.Settings;
        var recent = _creations.TryGetValue(session.UserId, out var times) ? Recent(times) : 0;
        // Held rooms are tested first, so a user over both quotas is logged for those. The client
        // gets the same answer either way.
        string? refusal = _roomsHeld[session.UserId] >= s.MaxRoomsPerUser ? $"holds {s.MaxRoomsPerUser} rooms"
            : recent >= s.MaxRoomsCreatedPerMinute ? $"made {s.MaxRoomsCreatedPerMinute} rooms in the last minute" : null;
        if (refusal is null)
            return true;
        _core.Log.Warn($"refused: {session} {refusal}");
        session.Send(ServerMessages.JoinFailed(kind, ErrorCode.ServerBusy, "You have made too many rooms; try again later."));
        return false;
    }

    /// <summary>
    /// Drops expired times from the queue as it counts. With rooms made at 0 and 30,000 ms, a call
    /// at 60,000 ms drops the first, being exactly a minute old, and returns 1.
    /// </summary>
    private int Recent(Queue<long> times)
    {
        while (times.Count > 0 && _core.NowMs - times.Peek() >= 60_000)
            times.Dequeue();
        return times.Count;
    }

    private Room OpenRoom(string name, RoomConfig config, string creator = "")
    {
        var room = new Room(_core, name, config, creator);
        // Add throws on a duplicate, so callers make sure the name is free.
        _rooms.Add(name, room);
        room.Start();
        return room;
    }

    private void JoinRoom(Session session, string name, bool rejoin)
    {
        var kind = rejoin ? JoinKind.Rejoin : JoinKind.Join;
        if (session.Role == AppRole.Voice)
        {
            JoinVoiceRoom(session, name);
            return;
        }
        // Another role asking for a voice room gets the same answer as for a room that does not
        // exist.
        if (ApplicationIds.IsVoiceRoom(name) || !_rooms.TryGetValue(name, out var room))
        {
            session.Send(ServerMessages.JoinFailed(kind, ErrorCode.RoomNotFound, "Room does not exist."));
            return;
        }
        if (BeginJoin(session, kind, OpCode.JoinRoom))
            PostJoin(session, room, new JoinRequest(kind, 0, []));
    }

    /// <summary>Only an active participant of a room may enter its voice room, and keeps its actor number there.</summary>
    private void JoinVoiceRoom(Session session, string name)
    {
        if (!ApplicationIds.IsVoiceRoom(name))
        {
            session.Send(ServerMessages.JoinFailed(JoinKind.Join, ErrorCode.OperationNotAllowed, "Voice connections join voice rooms only."));
            return;
        }
        var parent = name[..^ApplicationIds.VoiceRoomSuffix.Length];
        // Permission comes from the user's realtime connection, which must be seated in the parent
        // room at this moment; its seat also supplies the actor number passed on below.
        if (!_online.TryGetValue((AppRole.Realtime, session.UserId), out var main) || main.Seat is not { } seat || seat.RoomName != parent)
        {
            _core.Log.Warn($"refused: {session} asked for voice room {name} without being in room {parent}");
            session.Send(ServerMessages.JoinFailed(JoinKind.Join, ErrorCode.RoomNotFound, "Room does not exist."));
            return;
        }
        if (!BeginJoin(session, JoinKind.Join, OpCode.JoinRoom))
            return;
        // The first participant to arrive opens the voice room. It is hidden and has no creator,
        // so it counts towards nobody's quota.
        if (!_rooms.TryGetValue(name, out var room))
            room = OpenRoom(name, new RoomConfig(0, false, true, true, 0, 0, new NetTable(), [], IsVoice: true));
        PostJoin(session, room, new JoinRequest(JoinKind.Join, seat.ActorNumber, []));
    }

    /// <summary>
    /// Expects a join already begun. It also runs again when a room refuses a random join, with the
    /// same request.
    /// </summary>
    private void JoinRandom(Session session, JoinRequest request)
    {
        // The session may have closed before a retry got here; the reservation is released and
        // there is nobody to answer.
        if (session.Closed)
        {
            session.EndJoin();
            return;
        }
        // Takes the first room that fits. A listing can lag behind its room, which may then
        // refuse; rooms in TriedRooms are skipped, so a retry moves on to others.
        foreach (var listing in _listed.Values)
        {
            if (!listing.IsOpen || !listing.IsVisible || !listing.HasFreeSeat)
                continue;
            if (request.TriedRooms.Contains(listing.Name) || !_rooms.TryGetValue(listing.Name, out var room))
                continue;
            PostJoin(session, room, request);
            return;
        }
        if (request.ToCreate is { } wanted)
        {
            var name = wanted.Name;
            if (CanCreate(session, request.Asked, ref name))
            {
                // From here it is a plain create: with ToCreate cleared the request cannot make a
                // second room. Asked is kept for the answer.
                PostJoin(session, Create(session, name, wanted.Options), request with { Kind = JoinKind.Create, ToCreate = null });
                return;
            }
            // CanCreate has already sent the refusal, so just the reservation is left to release.
            session.EndJoin();
            return;
        }
        // Released before the answer goes out, so a client that reacts with a new join is not told
        // that one is still under way.
        session.EndJoin();
        session.Send(ServerMessages.JoinFailed(JoinKind.Random, ErrorCode.NoMatchFound, "No open room found."));
    }

    private void PostJoin(Session session, Room room, JoinRequest request)
    {
        // Once the room has accepted the command, ending the join and answering it are the room's
        // part.
        if (room.TryPost(new RoomCommand(RoomCommandKind.Join, session, Join: request)))
            return;
        session.EndJoin();
        session.Send(ServerMessages.JoinFailed(request.Asked, ErrorCode.ServerBusy, "Room is busy."));
    }

    /// <summary>
    /// Asks the friends lists of the asked users who are online which of them count the asker as a friend, off the
    /// loop, and answers when they are in: only those are reported online, with their room, hidden or not.
    /// </summary>
    private void FindFriends(Session session, ref WireReader r)
    {
        if (r.ReadValue() is not object?[] values || values.Length > MaxFriendsQuery)
            throw new WireFormatException("friends query must be a list of at most 512 identifiers");
        // Entries that are not strings become empty and keep their place, so the answer has one
        // status per requested id, in the same order.
        var ids = values.Select(v => v as string ?? "").ToArray();
        if (session.FriendsPending)
        {
            session.Send(ServerMessages.Refused(OpCode.FindFriends, ErrorCode.OperationNotAllowed, "A friends query is already under way."));
            return;
        }
        // the asker may always see itself; everyone else only when they count the asker as a friend
        if (IsMasterNode)
        {
            FindFriendsInCluster(session, ids);
            return;
        }
        // Users who are offline need no lookup, and an id asked twice is looked up once; the
        // answer still covers the full list.
        var online = ids.Where(id => id.Length > 0 && id != session.UserId && _online.ContainsKey((AppRole.Realtime, id))).Distinct(StringComparer.Ordinal).ToArray();
        if (online.Length == 0 || _core.Settings.FriendIdsOf is null)
        {
            AnswerFriends(session, new FriendsQuery(ids, new HashSet<string>()));
            return;
        }
        // Set and cleared on the loop, which holds a session to one lookup at a time;
        // AnswerFriends clears it.
        session.FriendsPending = true;
        // CountingAskerAsync turns a failed lookup into an empty set, so the command is still
        // posted and the pending mark is cleared.
        _ = Task.Run(async () =>
            Post(new MasterCommand(MasterCommandKind.FriendsChecked, session, Friends: new FriendsQuery(ids, await CountingAskerAsync(session, online).ConfigureAwait(false)))));
    }

    /// <summary>Those of the users whose friends lists hold the asker; none when the lists cannot be read in time.</summary>
    private async Task<HashSet<string>> CountingAskerAsync(Session session, IEnumerable<string> users)
    {
        var allowed = new HashSet<string>(StringComparer.Ordinal);
        if (_core.Settings.FriendIdsOf is not { } lookup)
            return allowed;
        // One time limit for all the lookups together, not for each.
        using var timeout = new CancellationTokenSource(_core.Settings.FriendsLookupTimeoutMs);
        try
        {
            foreach (var id in users)
            {
                // Reads the other user's list and looks for the asker in it. Being on the asker's
                // own list reveals nothing.
                if ((await lookup(id, timeout.Token).ConfigureAwait(false)).Contains(session.UserId, StringComparer.Ordinal))
                    allowed.Add(id);
            }
        }
        catch (Exception e)
        {
            _core.Log.Warn($"friends lists for {session} not available ({e.GetType().Name}); reported as offline");
            // Partial results are dropped: if the third of three lookups fails, the first two
            // users are reported offline as well.
            allowed.Clear();
        }
        return allowed;
    }

    private void AnswerFriends(Session session, FriendsQuery query)
    {
        session.FriendsPending = false;
        var status = new List<(string, bool, string)>(query.Ids.Length);
        foreach (var id in query.Ids)
        {
            Session? friend = null;
            var visible = id == session.UserId || query.CountAskerAsFriend.Contains(id);
            // A seat from the directory is used first, as it names a room on another node. Without
            // a cluster Seats is null and this is skipped.
            if (query.Seats?.TryGetValue(id, out var seat) == true && visible)
            {
                status.Add((id, true, seat.Room));
                continue;
            }
            var here = _online.TryGetValue((AppRole.Realtime, id), out friend);
            var online = visible && (here || query.Online?.Contains(id) == true);
            // A user the asker may not see gets the same false and empty room as one who is
            // offline; an online user without a seat gets true and an empty room.
            status.Add((id, online, online ? friend?.Seat?.RoomName ?? "" : ""));
        }
        session.Send(ServerMessages.FriendsStatus(_w, status));
    }

    private void OnRoomChanged(Room room, RoomListing listing)
    {
        // Compares the room itself, not just its name: a late report from a closed room must not
        // alter a newer room of the same name.
        if (!_rooms.TryGetValue(room.Name, out var current) || current != room)
            return;
        TrackHosted(room.Name, listing);
        var wasListed = _listed.TryGetValue(room.Name, out var former);
        if (listing.IsVisible)
            _listed[room.Name] = listing;
        else
            _listed.Remove(room.Name);
        if (listing.IsVisible && former is not null && former.ShowsSameAs(listing))
            return;
        // A visible room that is new or looks different is announced, one that turned hidden is
        // announced as removed, and one that was hidden before and still is causes no message.
        if (listing.IsVisible || wasListed)
            BroadcastListing(listing, removed: !listing.IsVisible);
    }

    private void OnRoomClosed(Room room)
    {
        if (!_rooms.TryGetValue(room.Name, out var current) || current != room)
            return;
        _rooms.Remove(room.Name);
        room.Complete();
        TrackHosted(room.Name, null);
        if (room.Creator.Length > 0)
            _roomsHeld.Remove(room.Creator);
        if (_listed.Remove(room.Name, out var listing))
            BroadcastListing(listing, removed: true);
        _core.Log.Info($"room {room.Name} closed");
        // A room made again under this name starts with clean voice seats.
        if (!room.Config.IsVoice && _rooms.Remove(ApplicationIds.VoiceRoomOf(room.Name), out var voice))
        {
            // The voice room has just been taken out of the directory of rooms, so its own closing
            // report, if one comes, is ignored by the check at the top.
            voice.Complete();
            foreach (var session in _online.Values.Where(s => s.Seat?.Room == voice).ToArray())
                CloseVoice(session, voice);
        }
    }

    /// <summary>Closes the user's connection in the room's voice room, unless the user is seated in the room again.</summary>
    private void EndVoiceSeat(string userId, Room room)
    {
        // The user may have rejoined between the end of the seat and this command, and the voice
        // connection then stays.
        if (_online.TryGetValue((AppRole.Realtime, userId), out var main) && main.Seat?.Room == room)
            return;
        // The name check spares a voice connection that has meanwhile moved to another room's
        // voice room.
        if (_online.TryGetValue((AppRole.Voice, userId), out var voice) && voice.Seat is { } seat
            && seat.RoomName == ApplicationIds.VoiceRoomOf(room.Name))
            CloseVoice(voice, seat.Room);
    }

    private void CloseVoice(Session session, Room voice)
    {
        if (session.Kick(DisconnectCause.DisconnectByServerLogic, "the room seat ended"))
            _core.Log.Info($"{session} closed: its seat in room {voice.Name[..^ApplicationIds.VoiceRoomSuffix.Length]} ended");
    }

    private void BroadcastListing(RoomListing listing, bool removed)
    {
        var message = ServerMessages.RoomChanged(_w, listing, removed);
        foreach (var session in _lobby)
        {
            // Sessions stay in the lobby set while they hold a room seat, but get no list changes
            // during that time.
            if (session.Seat is null)
                session.Send(message);
        }
    }

    private void Tick()
    {
        var now = _core.NowMs;
        _core.Pending.Prune();
        foreach (var session in _core.Sessions)
        {
            if (!session.Authenticated && now - session.OpenedAt > _core.Settings.AuthTimeoutMs)
                Reject(session, DisconnectCause.ServerTimeout, $"{session.Connection.RemoteEndPoint} did not authenticate in time");
        }
        // Rooms get their ticks through their own queues, so their timed work runs in order with
        // their other commands.
        foreach (var room in _rooms.Values)
            room.TryPost(new RoomCommand(RoomCommandKind.Tick));
        // Without this, each user who ever made a room would keep an entry. The copy lets entries
        // be removed during the walk.
        foreach (var (user, times) in _creations.ToArray())
        {
            if (Recent(times) == 0)
                _creations.Remove(user);
        }
    }
}
