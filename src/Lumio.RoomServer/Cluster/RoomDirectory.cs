using System.Collections.Concurrent;
using System.Text.Json;
using StackExchange.Redis;

namespace Lumio.RoomServer.Cluster;

/// <summary>
/// The directory the nodes of a cluster share, on Redis: game nodes with their load, kept alive by heartbeats that
/// expire; the rooms they host; where each user is seated. A room's name is claimed atomically, so two masters never
/// place the same name twice; a room whose node stopped heartbeating is dropped by whoever reads it first.
/// </summary>
public sealed class RoomDirectory : IDisposable
{
    /// <summary>The record version this node writes; records of a newer one are skipped, not misread.</summary>
    public const int RecordVersion = 1;

    // Claims a name unless a live node already hosts a room of that name, or holds it for a creator still in time.
    private const string ClaimScript = """
        local current = redis.call('HGET', KEYS[1], ARGV[1])
        if current then
          local ok, record = pcall(cjson.decode, current)
          if not ok then return 0 end
          local claimed = tonumber(record['claimed']) or 0
          local abandoned = claimed > 0 and tonumber(ARGV[4]) - claimed > tonumber(ARGV[5])
          if not abandoned and redis.call('EXISTS', ARGV[3] .. record['node']) == 1 then return 0 end
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        return 1
        """;

    // Removes a room only while it is still the given node's (the name may have been claimed anew meanwhile).
    private const string RemoveScript = """
        local current = redis.call('HGET', KEYS[1], ARGV[1])
        if not current then return 0 end
        local ok, record = pcall(cjson.decode, current)
        if ok and record['node'] ~= ARGV[2] then return 0 end
        return redis.call('HDEL', KEYS[1], ARGV[1])
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IRoomLog _log;
    private readonly string _prefix;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, byte> _skipped = new(StringComparer.Ordinal);

    private RoomDirectory(ConnectionMultiplexer redis, IRoomLog log, string prefix, TimeProvider time)
    {
        _redis = redis;
        _log = log;
        _prefix = prefix;
        _time = time;
    }

    /// <summary>Connects without waiting for Redis: calls fail with <see cref="DirectoryUnavailableException"/> until it is there.</summary>
    public static RoomDirectory Connect(string configuration, IRoomLog log, string cluster = "lumio", TimeProvider? time = null)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 2000;
        options.AsyncTimeout = 2000;
        options.ConnectRetry = 1;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        return new RoomDirectory(ConnectionMultiplexer.Connect(options), log, cluster + ":", time ?? TimeProvider.System);
    }

    private RedisKey Rooms => _prefix + "rooms";

    private RedisKey Nodes => _prefix + "nodes";

    private string NodePrefix => _prefix + "node:";

    private RedisKey NodeKey(string id) => NodePrefix + id;

    private RedisKey UserKey(string id) => _prefix + "user:" + id;

    private RedisKey ConnectedKey(string nodeId) => _prefix + "connected:" + nodeId;

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A game node's heartbeat: its record, alive for <paramref name="ttl"/>, every room it hosts, every user seated
    /// there and every user connected, written again each time, so the node registers afresh after Redis was away.
    /// </summary>
    public Task PublishAsync(NodeRecord node, IReadOnlyCollection<RoomRecord> rooms, IReadOnlyCollection<(string UserId, UserRecord Seat)> seated,
        IReadOnlyCollection<string> connected, TimeSpan ttl) =>
        Run(async db =>
        {
            await ReplaceConnectedAsync(db, node.Id, connected, ttl).ConfigureAwait(false);
            var batch = db.CreateBatch();
            var tasks = new List<Task>
            {
                batch.StringSetAsync(NodeKey(node.Id), JsonSerializer.Serialize(node), ttl),
                batch.SetAddAsync(Nodes, node.Id),
            };
            if (rooms.Count > 0)
                tasks.Add(batch.HashSetAsync(Rooms, [.. rooms.Select(r => new HashEntry(r.Name, JsonSerializer.Serialize(r)))]));
            foreach (var (userId, seat) in seated)
                tasks.Add(batch.StringSetAsync(UserKey(userId), JsonSerializer.Serialize(seat), ttl));
            batch.Execute();
            await Task.WhenAll(tasks).ConfigureAwait(false);
            return true;
        });

    /// <summary>A room just made on its node, written before the node's next heartbeat.</summary>
    public Task PublishRoomAsync(RoomRecord room) =>
        Run(async db => await db.HashSetAsync(Rooms, room.Name, JsonSerializer.Serialize(room)).ConfigureAwait(false));

    /// <summary>
    /// Drops the records naming this node for rooms it does not host: a claim whose client never came (older than
    /// <paramref name="claimsKeptMs"/>), or a room closed while Redis was away. No room is listed that cannot be joined.
    /// </summary>
    public Task PruneAsync(string nodeId, IReadOnlySet<string> hosted, long nowMs, long claimsKeptMs) =>
        Run(async db =>
        {
            foreach (var entry in await db.HashGetAllAsync(Rooms).ConfigureAwait(false))
            {
                if (Read<RoomRecord>($"room {entry.Name}", entry.Value) is { } room && room.NodeId == nodeId && !hosted.Contains(room.Name)
                    && nowMs - room.ClaimedAtMs > claimsKeptMs)
                    await db.ScriptEvaluateAsync(RemoveScript, [Rooms], [room.Name, nodeId]).ConfigureAwait(false);
            }
            return true;
        });

    /// <summary>Takes the name for a new room on its node; false when a live node hosts a room of that name or holds it for a creator still in time.</summary>
    public Task<bool> ClaimAsync(RoomRecord room) =>
        Run(async db => (int)await db.ScriptEvaluateAsync(ClaimScript, [Rooms],
            [room.Name, JsonSerializer.Serialize(room), NodePrefix, NowMs, RoomRecord.ClaimKeptMs]).ConfigureAwait(false) == 1);

    public Task RemoveRoomAsync(string name, string nodeId) =>
        Run(async db => (int)await db.ScriptEvaluateAsync(RemoveScript, [Rooms], [name, nodeId]).ConfigureAwait(false) == 1);

    /// <summary>The game nodes heartbeating now; a node whose heartbeat expired leaves the registry here.</summary>
    public Task<IReadOnlyList<NodeRecord>> LiveNodesAsync() => Run(LiveNodesAsync);

    /// <summary>A master's heartbeat, so the name-server mode of any node can answer with a live master, and the users connected to it.</summary>
    public Task PublishMasterAsync(NodeRecord master, IReadOnlyCollection<string> connected, TimeSpan ttl) =>
        Run(async db =>
        {
            await ReplaceConnectedAsync(db, master.Id, connected, ttl).ConfigureAwait(false);
            await db.StringSetAsync(_prefix + "master:" + master.Id, JsonSerializer.Serialize(master), ttl).ConfigureAwait(false);
            await db.SetAddAsync(_prefix + "masters", master.Id).ConfigureAwait(false);
            return true;
        });

    public Task<IReadOnlyList<NodeRecord>> LiveMastersAsync() => Run(db => LiveAsync(db, _prefix + "masters", _prefix + "master:"));

    /// <summary>
    /// Rooms that can be joined now, with their node: not on a node that missed its heartbeats, nor a claim whose
    /// creator never came. Rooms of dead nodes are dropped from the directory on the way.
    /// </summary>
    public Task<IReadOnlyList<(RoomRecord Room, NodeRecord Node)>> RoomsAsync() =>
        Run<IReadOnlyList<(RoomRecord, NodeRecord)>>(async db =>
        {
            var nodes = (await LiveNodesAsync(db).ConfigureAwait(false)).ToDictionary(n => n.Id, StringComparer.Ordinal);
            var rooms = new List<(RoomRecord, NodeRecord)>();
            foreach (var entry in await db.HashGetAllAsync(Rooms).ConfigureAwait(false))
            {
                if (Read<RoomRecord>($"room {entry.Name}", entry.Value) is not { } room)
                    continue;
                if (nodes.TryGetValue(room.NodeId, out var node))
                {
                    if (node.Answers && !room.IsAbandonedClaim(NowMs))
                        rooms.Add((room, node));
                }
                else
                    await db.ScriptEvaluateAsync(RemoveScript, [Rooms], [room.Name, room.NodeId]).ConfigureAwait(false);
            }
            return rooms;
        });

    /// <summary>
    /// The users connected to any of these nodes, each once: a user who just moved from a master to a game node is
    /// still in the master's set until its next heartbeat, and must not count twice.
    /// </summary>
    public Task<IReadOnlySet<string>> ConnectedUsersAsync(IReadOnlyCollection<string> nodeIds) =>
        Run<IReadOnlySet<string>>(async db =>
        {
            if (nodeIds.Count == 0)
                return new HashSet<string>(StringComparer.Ordinal);
            var users = await db.SetCombineAsync(SetOperation.Union, [.. nodeIds.Select(ConnectedKey)]).ConfigureAwait(false);
            return users.Select(u => u.ToString()).ToHashSet(StringComparer.Ordinal);
        });

    /// <summary>The room of this name and its node (see <see cref="NodeRecord.Answers"/>), when a live node hosts it or its creator is on the way.</summary>
    public Task<(RoomRecord Room, NodeRecord Node)?> FindAsync(string name) =>
        Run<(RoomRecord, NodeRecord)?>(async db =>
        {
            if (Read<RoomRecord>($"room {name}", await db.HashGetAsync(Rooms, name).ConfigureAwait(false)) is not { } room || room.IsAbandonedClaim(NowMs))
                return null;
            var value = await db.StringGetWithExpiryAsync(NodeKey(room.NodeId)).ConfigureAwait(false);
            if (Read<NodeRecord>($"node {room.NodeId}", value.Value) is not { } node)
                return null;
            return (room, node with { HeartbeatAgeMs = AgeOf(node, value.Expiry) });
        });

    /// <summary>Where each of these users is seated; users seated nowhere are left out.</summary>
    public Task<IReadOnlyDictionary<string, UserRecord>> SeatsAsync(IReadOnlyList<string> userIds) =>
        Run<IReadOnlyDictionary<string, UserRecord>>(async db =>
        {
            var seats = new Dictionary<string, UserRecord>(StringComparer.Ordinal);
            if (userIds.Count == 0)
                return seats;
            var values = await db.StringGetAsync([.. userIds.Select(UserKey)]).ConfigureAwait(false);
            for (var i = 0; i < userIds.Count; i++)
            {
                if (Read<UserRecord>($"user {userIds[i]}", values[i]) is { } seat)
                    seats[userIds[i]] = seat;
            }
            return seats;
        });

    /// <summary>A node's set of connected users, replaced whole in one transaction and expiring with its heartbeat.</summary>
    private async Task ReplaceConnectedAsync(IDatabase db, string nodeId, IReadOnlyCollection<string> users, TimeSpan ttl)
    {
        var key = ConnectedKey(nodeId);
        var transaction = db.CreateTransaction();
        var steps = new List<Task> { transaction.KeyDeleteAsync(key) };
        if (users.Count > 0)
        {
            steps.Add(transaction.SetAddAsync(key, [.. users.Select(u => (RedisValue)u)]));
            steps.Add(transaction.KeyExpireAsync(key, ttl));
        }
        await transaction.ExecuteAsync().ConfigureAwait(false);
        await Task.WhenAll(steps).ConfigureAwait(false);
    }

    private Task<IReadOnlyList<NodeRecord>> LiveNodesAsync(IDatabase db) => LiveAsync(db, Nodes, NodePrefix);

    private async Task<IReadOnlyList<NodeRecord>> LiveAsync(IDatabase db, RedisKey set, string keyPrefix)
    {
        var ids = (await db.SetMembersAsync(set).ConfigureAwait(false)).Select(v => v.ToString()).ToArray();
        if (ids.Length == 0)
            return [];
        var values = await Task.WhenAll(ids.Select(id => db.StringGetWithExpiryAsync(keyPrefix + id))).ConfigureAwait(false);
        var live = new List<NodeRecord>();
        for (var i = 0; i < ids.Length; i++)
        {
            if (values[i].Value.IsNull)
            {
                _log.Info($"directory: node {ids[i]} stopped heartbeating; dropped");
                await db.SetRemoveAsync(set, ids[i]).ConfigureAwait(false);
            }
            else if (Read<NodeRecord>($"node {ids[i]}", values[i].Value) is { } node)
            {
                live.Add(node with { HeartbeatAgeMs = AgeOf(node, values[i].Expiry) });
            }
        }
        return live;
    }

    /// <summary>Written with a life of its TTL, a record whose life has this much left was written that long ago.</summary>
    private static long AgeOf(NodeRecord node, TimeSpan? left) =>
        node.TtlMs > 0 && left is { } remaining ? Math.Max(0, node.TtlMs - (long)remaining.TotalMilliseconds) : 0;

    /// <summary>A record of a newer version, or one that cannot be read, is skipped with one log line.</summary>
    private T? Read<T>(string what, RedisValue value) where T : class
    {
        if (value.IsNull)
            return null;
        try
        {
            using var document = JsonDocument.Parse(value.ToString());
            if (document.RootElement.TryGetProperty("v", out var v) && v.TryGetInt32(out var version) && version > RecordVersion)
            {
                if (_skipped.TryAdd(what, 0))
                    _log.Warn($"directory: {what} was written by a newer node version ({version}); skipped");
                return null;
            }
            return document.RootElement.Deserialize<T>();
        }
        catch (JsonException)
        {
            if (_skipped.TryAdd(what, 0))
                _log.Warn($"directory: {what} cannot be read; skipped");
            return null;
        }
    }

    private async Task<T> Run<T>(Func<IDatabase, Task<T>> call)
    {
        try
        {
            return await call(_redis.GetDatabase()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new DirectoryUnavailableException("the room directory is unavailable", e);
        }
    }

    public void Dispose() => _redis.Dispose();
}
