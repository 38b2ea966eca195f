/*
 * Runs one game or voice room as a state machine on its own DrainLoop. Other threads enter through
 * TryPost; the loop hands each command to Handle, which dispatches joins, client messages,
 * disconnects and ticks to methods that change the places and objects. Those methods encode
 * replies in one shared writer, answer the requester with Send and queue relays through Broadcast,
 * which FlushRelayed later pushes out. News for the master (refused random joins, ended seats,
 * listing changes, closing) leaves as MasterCommands. Only the interlocked counters and the
 * reported listing are shared between threads; the other mutable state belongs to the loop and has
 * no locks.
 */
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>
/// One room and its own loop. Everything about the room's state happens on that loop, fed by a bounded queue,
/// so limits hold exactly however many joins arrive at once. What the loop relays is queued on the members'
/// connections and flushed once per run of commands.
/// </summary>
internal sealed class Room
{
    private const int MaxPathLength = 256;

    // What one participant may leave in the room's memory: the room keeps these for late joiners.
    private const int MaxPropertyKeys = 64;
    /// <summary>
    /// Compared with the whole message, opcode byte included.
    /// </summary>
    private const int MaxInstantiationBytes = 4096;
    /// <summary>
    /// Compared with one object's encoded values, without the view id before them; a message may
    /// carry several such records.
    /// </summary>
    private const int MaxStreamBytes = 8192;

    // A participant's properties, encoded, so that its place fits in one piece of a join snapshot.
    private const int MaxPropertyBytes = 16 * 1024;

    private readonly ServerCore _core;
    private readonly DrainLoop<RoomCommand> _loop;
    /// <summary>
    /// Sessions with relayed messages queued but not yet flushed; each is listed once, however many
    /// messages it got.
    /// </summary>
    private readonly List<Session> _toFlush = [];
    /// <summary>
    /// Keyed by actor number, so enumeration runs from the lowest; UpdateMaster relies on that.
    /// Inactive places stay in here and count as taken seats. Code that adds or removes a place
    /// must also set _members to null, or Broadcast keeps using the old array.
    /// </summary>
    private readonly SortedDictionary<int, Place> _places = [];
    // The places in actor order as an array, for relaying: walking the sorted tree costs an allocation each time.
    private Place[]? _members;
    private readonly Dictionary<int, RoomObject> _objects = [];
    /// <summary>
    /// The same objects as _objects, in creation order, which is the order a join snapshot lists
    /// them. Both collections must change together, along with the owner's count in ObjectsHeld.
    /// </summary>
    private readonly List<RoomObject> _objectOrder = [];
    /// <summary>
    /// Scratch buffer shared by the encoding calls of this room. A message being built in it must
    /// be finished before another one is started, as Serialize does by not broadcasting inside its
    /// loop.
    /// </summary>
    private readonly WireWriter _w = new(1024);
    private int _nextActor = 1;
    /// <summary>
    /// Actor number of the current master, 0 until someone has been active. It keeps its value
    /// while nobody is active.
    /// </summary>
    private int _masterActor;
    private long _emptySince;
    private bool _closing;
    /// <summary>
    /// Compared and replaced on the loop only, to suppress reports that change nothing; _reported
    /// is the copy that TakeListing reads from outside.
    /// </summary>
    private RoomListing? _lastListing;
    private RoomListing? _reported;
    private int _reportPending;
    /// <summary>
    /// Joins and messages posted but not yet handled; departures and ticks are not counted.
    /// </summary>
    private int _queued;
    private int _tickPending;

    public Room(ServerCore core, string name, RoomConfig config, string creator = "")
    {
        _core = core;
        Name = name;
        Creator = creator;
        Config = config;
        IsOpen = config.IsOpen;
        // Counts as empty from creation, so a room that nobody enters also lasts EmptyRoomTtlMs
        // before a tick closes it.
        _emptySince = core.NowMs;
        _loop = new DrainLoop<RoomCommand>(command => Handle(command), command => command.Session, $"room {name}", core.Log, FlushRelayed);
    }

    public string Name { get; }

    /// <summary>The user who made the room; voice rooms have none.</summary>
    public string Creator { get; }

    public RoomConfig Config { get; }

    public bool IsOpen { get; private set; }

    /// <summary>
    /// Queues a command. Joins and messages count against <see cref="RoomServerSettings.RoomQueueCapacity"/> and are
    /// refused beyond it; a departure is never refused (there is one per session), and a tick waits for the last one.
    /// <paramref name="inline"/>: the poster is a network thread that may run the loop itself when the room is idle.
    /// </summary>
    public bool TryPost(in RoomCommand command, bool inline = false)
    {
        switch (command.Kind)
        {
            case RoomCommandKind.Tick:
                return Interlocked.Exchange(ref _tickPending, 1) == 0 && _loop.TryPost(command, inline);
            case RoomCommandKind.Disconnected:
                return _loop.TryPost(command, inline);
        }
        // Incrementing before comparing means that two posters cannot both take the last slot.
        // With a capacity of 2 and two commands waiting, a third raises the count to 3, is refused
        // and puts it back to 2.
        if (Interlocked.Increment(ref _queued) > _core.Settings.RoomQueueCapacity || !_loop.TryPost(command, inline))
        {
            Interlocked.Decrement(ref _queued);
            return false;
        }
        return true;
    }

    /// <summary>The latest listing for the master; a new report is posted only once this one is taken.</summary>
    public RoomListing TakeListing()
    {
        // The flag must be cleared before the listing is read. A listing stored after the clear
        // then either is read here or causes a new post; in the other order, one stored between
        // the read and the clear would be neither read nor announced. The result is non-null only
        // once a report has been made, so call this in answer to RoomChanged.
        Volatile.Write(ref _reportPending, 0);
        return Volatile.Read(ref _reported)!;
    }

    public void Start() => _loop.Start();

    /// <summary>Called by the master once the room is out of the directory; the loop drains and ends.</summary>
    public void Complete() => _loop.Complete();

    private void Handle(in RoomCommand command)
    {
        switch (command.Kind)
        {
            case RoomCommandKind.Join:
                // The slot is given back before the work starts, so an exception in the handler
                // cannot leak queue capacity.
                Interlocked.Decrement(ref _queued);
                Join(command.Session!, command.Join!);
                break;
            case RoomCommandKind.Message:
                Interlocked.Decrement(ref _queued);
                Interlocked.Decrement(ref command.Session!.QueuedInRoom);
                OnMessage(command.Session, command.Data!, command.Channel);
                break;
            case RoomCommandKind.Disconnected:
                Leave(command.Session!, becomeInactive: true, notify: false);
                break;
            case RoomCommandKind.Tick:
                // Cleared before the tick runs, so one posted meanwhile is queued instead of being
                // dropped as a duplicate.
                Volatile.Write(ref _tickPending, 0);
                Tick();
                break;
        }
    }

    /// <summary>
    /// Seats a session, either in its user's inactive place (Rejoin) or in a new one. Checks that
    /// refuse come before the seat is given, and whatever the outcome the finally block ends the
    /// session's join.
    /// </summary>
    private void Join(Session session, JoinRequest request)
    {
        try
        {
            if (session.Closed)
                return;
            if (_closing)
            {
                Fail(session, request, ErrorCode.RoomNotFound, "Room does not exist.");
                return;
            }
            // Found by user id, not by session, so it also finds the place an earlier connection
            // of the same user left behind.
            var existing = PlaceOfUser(session.UserId);
            Place place;
            var rejoined = false;
            if (request.Kind == JoinKind.Rejoin)
            {
                if (existing is null)
                {
                    Fail(session, request, ErrorCode.JoinFailedNoPlace, "Your place in this room is gone.");
                    return;
                }
                if (existing.IsActive)
                {
                    Fail(session, request, ErrorCode.AlreadyInRoom, "You are already in this room.");
                    return;
                }
                place = existing;
                rejoined = true;
            }
            else
            {
                // In a voice room even an active place is replaced, so a user's second connection
                // takes over from the first. This happens before the capacity check, so the user's
                // own old seat does not count against the join.
                if (existing is not null)
                {
                    if (existing.IsActive && !Config.IsVoice)
                    {
                        Fail(session, request, ErrorCode.AlreadyInRoom, "You are already in this room.");
                        return;
                    }
                    // A fresh join replaces the former place, and its objects go with it.
                    if (existing.Session is { } stale)
                        Detach(stale);
                    RemovePlace(existing);
                }
                // A Create join is exempt, so a room configured as closed can still receive its
                // creator.
                if (!IsOpen && request.Kind != JoinKind.Create)
                {
                    Fail(session, request, ErrorCode.RoomClosed, "Room is closed.");
                    return;
                }
                // An inactive place holds its seat until its time to live ends, so that its rejoin always fits.
                if (Config.MaxPlayers > 0 && _places.Count >= Config.MaxPlayers)
                {
                    Fail(session, request, ErrorCode.RoomFull, "Room is full.");
                    return;
                }
                // Numbers from the counter start at 1 and are not handed out again after a player
                // goes. A forced number leaves the counter as it is.
                var actor = request.ForcedActor > 0 ? request.ForcedActor : _nextActor++;
                if (_places.TryGetValue(actor, out var taken))
                {
                    // A voice seat left over from someone who had this actor number before: it goes.
                    if (taken.Session is { } stale)
                    {
                        Detach(stale);
                        stale.Kick(DisconnectCause.DisconnectByServerLogic, "seat taken");
                    }
                    RemovePlace(taken);
                }
                place = new Place(actor, session.UserId);
                _places.Add(actor, place);
                _members = null;
            }
            place.Session = session;
            session.Sit(new Seat(this, place.ActorNumber));
            // A disconnect that saw no room yet posted no departure here: look again now the room is set.
            Interlocked.MemoryBarrier();
            if (session.Closed)
            {
                Detach(session);
                place.Session = null;
                place.InactiveSince = _core.NowMs;
                if (!rejoined)
                    RemovePlace(place);
                return;
            }
            // The order matters: the Joined answer carries _masterActor, so the master is settled
            // first, and the joiner gets its snapshot before the others hear of it. The broadcast
            // skips the joiner, who finds itself in the snapshot.
            UpdateMaster(announce: false);
            SendSnapshot(session, request.Kind, place);
            Broadcast(PlayerJoined(place, rejoined), DeliveryChannel.Reliable, place.ActorNumber);
            ReportListing();
        }
        finally
        {
            session.EndJoin();
        }
    }

    private void Fail(Session session, JoinRequest request, int code, string message)
    {
        // A random join refused for one of these reasons is not reported to the client. It goes
        // back to the master with this room's name added to TriedRooms. Other refusals, such as
        // AlreadyInRoom, are answered directly.
        if (request.Kind == JoinKind.Random && code is ErrorCode.RoomFull or ErrorCode.RoomClosed or ErrorCode.RoomNotFound)
        {
            request.TriedRooms.Add(Name);
            _core.Master.Post(new MasterCommand(MasterCommandKind.RandomRefused, session, Join: request));
            return;
        }
        session.Send(ServerMessages.JoinFailed(request.Asked, code, message));
    }

    private void Leave(Session session, bool becomeInactive, bool notify)
    {
        var place = PlaceOf(session);
        if (place is null)
            return;
        Detach(session);
        // A PlayerTtlMs of 0 means that places are not kept, so even a disconnect removes the
        // place. Any other value, negative included, keeps it for a rejoin.
        if (becomeInactive && Config.PlayerTtlMs != 0)
        {
            // Cleared before the broadcast, so that the departing session is not sent news of its
            // own departure.
            place.Session = null;
            place.InactiveSince = _core.NowMs;
            Broadcast(PlayerLeft(place.ActorNumber, inactive: true), DeliveryChannel.Reliable, 0);
        }
        else
        {
            RemovePlace(place);
        }
        if (notify)
            session.Send(ServerMessages.Simple(ServerOp.LeftRoom));
        UpdateMaster(announce: true);
        ReportListing();
    }

    /// <summary>Ends the session's seat here; a room seat's end also ends the user's voice seat, which the master closes.</summary>
    private void Detach(Session session)
    {
        // Only a Stand that returns true is reported, and voice rooms do not report, so the end of
        // a voice seat does not trigger another round of closing.
        if (session.Stand(this) && !Config.IsVoice)
            _core.Master.Post(new MasterCommand(MasterCommandKind.SeatEnded, session, Room: this));
    }

    private void RemovePlace(Place place)
    {
        _places.Remove(place.ActorNumber);
        // Dropped before the broadcasts below, which then rebuild the array without the removed
        // place.
        _members = null;
        // Runs backwards because RemoveAt shifts the later items down; going forwards would skip
        // the one after each removal. The members hear of each destroyed object before they hear
        // that the player left.
        for (var i = _objectOrder.Count - 1; i >= 0; i--)
        {
            var obj = _objectOrder[i];
            if (obj.Owner != place.ActorNumber)
                continue;
            _objectOrder.RemoveAt(i);
            _objects.Remove(obj.ViewId);
            _core.ObjectsHeld.Remove(obj.OwnerUserId);
            Broadcast(Destroyed(obj.ViewId), DeliveryChannel.Reliable, 0);
        }
        Broadcast(PlayerLeft(place.ActorNumber, inactive: false), DeliveryChannel.Reliable, 0);
    }

    private void Tick()
    {
        var now = _core.NowMs;
        var expired = false;
        // Iterates over a copy because RemovePlace changes _places, which would invalidate a live
        // enumerator.
        foreach (var place in _places.Values.ToArray())
        {
            // A negative PlayerTtlMs keeps inactive places until the room closes. With 60000 and a
            // place inactive since 10000, a tick at 69999 keeps it and one at 70000 removes it.
            if (place.IsActive || Config.PlayerTtlMs < 0 || now - place.InactiveSince < Config.PlayerTtlMs)
                continue;
            RemovePlace(place);
            expired = true;
        }
        if (expired)
            ReportListing();
        // Only active players keep the room alive; held seats do not. The empty time therefore
        // runs from the last tick that saw someone active. Once _closing is set, this return also
        // keeps RoomClosed from being posted a second time.
        if (_closing || ActiveCount() > 0)
        {
            _emptySince = now;
            return;
        }
        if (now - _emptySince >= Config.EmptyRoomTtlMs)
        {
            _closing = true;
            _places.Clear();
            _members = null;
            // ObjectsHeld lives in the core and outlasts the room, so each object's count must be
            // returned here or its owner would keep paying for it.
            foreach (var obj in _objectOrder)
                _core.ObjectsHeld.Remove(obj.OwnerUserId);
            _objects.Clear();
            _objectOrder.Clear();
            _core.Master.Post(new MasterCommand(MasterCommandKind.RoomClosed, Room: this));
        }
    }

    private void OnMessage(Session session, byte[] data, DeliveryChannel channel)
    {
        // Messages can still be queued when their sender's seat ends; they find no place and are
        // ignored.
        var place = PlaceOf(session);
        if (place is null)
            return;
        // The first byte is the opcode, so data must not be empty. Opcodes without a case below
        // are ignored.
        var op = (OpCode)data[0];
        var r = new WireReader(data.AsSpan(1));
        switch (op)
        {
            case OpCode.LeaveRoom:
                Leave(session, r.ReadBool(), notify: true);
                break;
            case OpCode.SetPlayerProperties:
                SetProperties(session, place, ref r);
                break;
            case OpCode.RaiseEvent:
                RaiseEvent(session, place, ref r, channel);
                break;
            case OpCode.Instantiate:
                Instantiate(session, place, data, ref r);
                break;
            case OpCode.Destroy:
                Destroy(session, place, ref r);
                break;
            case OpCode.Serialize:
                Serialize(session, place, data, channel);
                break;
            case OpCode.VoiceFrame:
                VoiceFrame(session, place, data);
                break;
        }
    }

    private void SetProperties(Session session, Place place, ref WireReader r)
    {
        var actor = r.ReadInt();
        var changes = r.ReadTable() ?? new NetTable();
        if (actor != place.ActorNumber)
        {
            Refuse(session, OpCode.SetPlayerProperties, ErrorCode.OperationNotAllowed, $"actor {place.ActorNumber} tried to set the properties of actor {actor}");
            return;
        }
        // The limits apply to the merged result, not to the request: 60 held keys plus 10 new ones
        // make 70 and are refused, while 10 that overwrite held keys leave 60 and pass.
        // place.Properties is assigned only after both checks, so a refusal leaves it as it was.
        var merged = new NetTable(place.Properties);
        merged.Merge(changes);
        if (merged.Count > MaxPropertyKeys)
        {
            Refuse(session, OpCode.SetPlayerProperties, ErrorCode.OperationNotAllowed, $"actor {actor} asked for more than {MaxPropertyKeys} properties");
            return;
        }
        _w.Reset().WriteValue(merged);
        if (_w.Length > MaxPropertyBytes)
        {
            Refuse(session, OpCode.SetPlayerProperties, ErrorCode.OperationNotAllowed, $"actor {actor} asked for more than {MaxPropertyBytes} bytes of properties");
            return;
        }
        place.Properties = merged;
        // Sends only the changes, and to the sender too: exceptActor 0 matches nobody, since actor
        // numbers are above 0.
        Broadcast(ServerMessages.PlayerProperties(_w, actor, changes), DeliveryChannel.Reliable, 0);
    }

    private void RaiseEvent(Session session, Place place, ref WireReader r, DeliveryChannel channel)
    {
        var code = r.ReadByte();
        var content = r.ReadTable();
        if (!EventCodes.IsUserCode(code))
        {
            Refuse(session, OpCode.RaiseEvent, ErrorCode.OperationNotAllowed, $"actor {place.ActorNumber} raised reserved event code {code}");
            return;
        }
        // Any channel other than Reliable is relayed as Unreliable, so an event cannot travel on
        // the voice channel. Events are not stored, so later joiners do not get them.
        Broadcast(ServerMessages.Event(_w, code, place.ActorNumber, content), channel == DeliveryChannel.Reliable ? DeliveryChannel.Reliable : DeliveryChannel.Unreliable, place.ActorNumber);
    }

    private void Instantiate(Session session, Place place, byte[] data, ref WireReader r)
    {
        var viewId = r.ReadInt();
        var path = r.ReadText();
        // These values are not needed here; reading them walks the reader through the fields
        // before the message is cached and relayed.
        r.ReadVector();
        r.ReadQuaternion();
        r.ReadByte();
        r.SkipValue();
        if (!ViewIds.BelongsTo(viewId, place.ActorNumber) || _objects.ContainsKey(viewId) || path.Length is 0 or > MaxPathLength
            || data.Length > MaxInstantiationBytes)
        {
            Refuse(session, OpCode.Instantiate, ErrorCode.OperationNotAllowed, $"actor {place.ActorNumber} sent an invalid instantiation (view {viewId}, path length {path.Length})");
            return;
        }
        if (_objects.Count >= _core.Settings.MaxObjectsPerRoom)
        {
            Refuse(session, OpCode.Instantiate, ErrorCode.OperationNotAllowed, $"room {Name} holds its maximum of objects");
            return;
        }
        // Must stay the last check, because success takes one from the user's allowance, and a
        // refusal after it would have to give that back. RemovePlace, Destroy and the closing tick
        // return it.
        if (!_core.ObjectsHeld.TryAdd(place.UserId, _core.Settings.MaxObjectsPerUser))
        {
            Refuse(session, OpCode.Instantiate, ErrorCode.OperationNotAllowed, $"user {place.UserId} holds its maximum of {_core.Settings.MaxObjectsPerUser} objects");
            return;
        }
        // The cached instantiation is the client's own fields, re-tagged with the owner.
        var obj = new RoomObject { ViewId = viewId, Owner = place.ActorNumber, OwnerUserId = place.UserId, Instantiation = ServerMessages.Instantiated(_w, place.ActorNumber, data.AsSpan(1)) };
        _objects.Add(viewId, obj);
        _objectOrder.Add(obj);
        Broadcast(obj.Instantiation, DeliveryChannel.Reliable, place.ActorNumber);
    }

    private void Destroy(Session session, Place place, ref WireReader r)
    {
        var viewId = r.ReadInt();
        if (!_objects.TryGetValue(viewId, out var obj) || obj.Owner != place.ActorNumber)
        {
            Refuse(session, OpCode.Destroy, ErrorCode.OperationNotAllowed, $"actor {place.ActorNumber} tried to destroy view {viewId} it does not own");
            return;
        }
        _objects.Remove(viewId);
        _objectOrder.Remove(obj);
        _core.ObjectsHeld.Remove(obj.OwnerUserId);
        Broadcast(Destroyed(viewId), DeliveryChannel.Reliable, place.ActorNumber);
    }

    private void Serialize(Session session, Place place, byte[] data, DeliveryChannel channel)
    {
        ServerMessages.SerializedHeader(_w, place.ActorNumber);
        var header = _w.Length;
        var r = new WireReader(data.AsSpan(1));
        var refused = 0;
        while (!r.AtEnd)
        {
            // The reader starts after the opcode, so an index into data is 1 plus its position.
            // The first entry starts at 1; if its view id took 4 bytes, its values would start at
            // 5.
            var entryStart = 1 + r.Position;
            var viewId = r.ReadInt();
            var valuesStart = 1 + r.Position;
            r.SkipValue();
            var values = data.AsSpan(valuesStart, 1 + r.Position - valuesStart);
            if (values[0] != (byte)WireType.Array)
                throw new WireFormatException("stream values must be an array");
            // Streams for objects that are gone (or never were) are dropped: a destroy can overtake them.
            if (!_objects.TryGetValue(viewId, out var obj))
                continue;
            if (obj.Owner != place.ActorNumber || values.Length > MaxStreamBytes)
            {
                refused++;
                continue;
            }
            // Kept so that a later joiner gets the object's latest state with its instantiation;
            // the next stream for the view overwrites it.
            obj.LastStream = values.ToArray();
            // Copies the view id and values as received, so the relayed message holds only the
            // accepted records.
            _w.WriteRaw(data.AsSpan(entryStart, 1 + r.Position - entryStart));
        }
        if (refused > 0)
            _core.Log.Warn($"room {Name}: {session} streamed {refused} view(s) it does not own or too large a record; dropped");
        // Nothing is sent when no record was accepted and only the header was written.
        if (_w.Length > header)
            Broadcast(_w.ToArray(), channel == DeliveryChannel.Reliable ? DeliveryChannel.Reliable : DeliveryChannel.Unreliable, place.ActorNumber);
    }

    private void VoiceFrame(Session session, Place place, byte[] data)
    {
        if (!Config.IsVoice)
        {
            Refuse(session, OpCode.VoiceFrame, ErrorCode.OperationNotAllowed, $"{session} sent a voice frame outside a voice room");
            return;
        }
        Broadcast(ServerMessages.VoiceFrame(_w, place.ActorNumber, data.AsSpan(1)), DeliveryChannel.Voice, place.ActorNumber);
    }

    private void Refuse(Session session, OpCode op, int code, string reason)
    {
        _core.Log.Warn($"room {Name}: refused: {reason}");
        session.Send(ServerMessages.Refused(op, code, reason));
    }

    /// <summary>The join's answer, then the room's players and objects in pieces that each fit in a message.</summary>
    private void SendSnapshot(Session session, JoinKind kind, Place self)
    {
        session.Send(ServerMessages.Joined(_w, kind, Name, self.ActorNumber, _masterActor, Config, IsOpen));
        // Inactive players are included. Players come before objects, and objects follow in
        // creation order.
        var entries = _places.Values.Select(p => SnapshotEntry.Player(p.ActorNumber, PublishedUserId(p, self), p.IsActive, p.Properties))
            .Concat(_objectOrder.Select(o => SnapshotEntry.Object(o.Instantiation, o.LastStream)));
        foreach (var piece in ServerMessages.Snapshot(entries))
            session.Send(piece);
    }

    private string PublishedUserId(Place place, Place viewer) =>
        Config.PublishUserId || place == viewer ? place.UserId : "";

    private byte[] PlayerJoined(Place place, bool rejoined) =>
        ServerMessages.PlayerJoined(_w, place.ActorNumber, Config.PublishUserId ? place.UserId : "", rejoined, place.Properties);

    private byte[] PlayerLeft(int actor, bool inactive) => ServerMessages.PlayerLeft(_w, actor, inactive);

    private byte[] Destroyed(int viewId) => ServerMessages.Destroyed(_w, viewId);

    private void UpdateMaster(bool announce)
    {
        // The master is the active player with the lowest actor number. With 2, 3 and 5 active, 3
        // takes over when 2 leaves. If nobody is active the result is 0 and the former master
        // stays recorded.
        var master = 0;
        foreach (var place in _places.Values)
        {
            if (place.IsActive)
            {
                master = place.ActorNumber;
                break;
            }
        }
        if (master == _masterActor || master == 0)
            return;
        _masterActor = master;
        if (!announce)
            return;
        Broadcast(ServerMessages.MasterChanged(_w, master), DeliveryChannel.Reliable, 0);
    }

    /// <summary>Queues the message for every other member; <see cref="FlushRelayed"/> sends it when the run of commands ends.</summary>
    private void Broadcast(byte[] message, DeliveryChannel channel, int exceptActor)
    {
        foreach (var place in _members ??= [.. _places.Values])
        {
            if (place.ActorNumber == exceptActor || place.Session is not { } session)
                continue;
            // One array is queued for all receivers, and an instantiation is also kept in the
            // room, so a message must not be modified after this call.
            session.Queue(message, channel);
            if (!_toFlush.Contains(session))
                _toFlush.Add(session);
        }
    }

    private void FlushRelayed()
    {
        foreach (var session in _toFlush)
            session.Flush();
        _toFlush.Clear();
    }

    private void ReportListing()
    {
        if (Config.IsVoice)
            return;
        // The active count is capped to fit a byte: 300 players are listed as 255, where a bare
        // cast would give 44. _places.Count is passed separately and includes the seats held for
        // inactive players.
        var listing = new RoomListing(Name, Config.ListedProperties(), (byte)Math.Min(ActiveCount(), 255), Config.MaxPlayers, IsOpen, Config.IsVisible, _places.Count);
        if (_lastListing is { } last && last.SameAs(listing))
            return;
        _lastListing = listing;
        // The listing is stored before the flag is tested, so a RoomChanged command finds it in
        // place. While one is pending, later changes only replace the listing, and the master
        // takes the newest.
        Volatile.Write(ref _reported, listing);
        if (Interlocked.Exchange(ref _reportPending, 1) == 0)
            _core.Master.Post(new MasterCommand(MasterCommandKind.RoomChanged, Room: this));
    }

    private int ActiveCount()
    {
        var count = 0;
        foreach (var place in _places.Values)
        {
            if (place.IsActive)
                count++;
        }
        return count;
    }

    /// <summary>
    /// The last condition matters when a place has passed to another session: a former holder whose
    /// seat names the same actor number must not act for it.
    /// </summary>
    private Place? PlaceOf(Session session) =>
        session.Seat is { } seat && seat.Room == this && _places.TryGetValue(seat.ActorNumber, out var place) && place.Session == session ? place : null;

    private Place? PlaceOfUser(string userId)
    {
        foreach (var place in _places.Values)
        {
            if (place.UserId == userId)
                return place;
        }
        return null;
    }
}
