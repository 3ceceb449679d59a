using System.Text.Json;
using StackExchange.Redis;
using Tessel.Services.Server.Lobbies;

namespace Tessel.Services.Server.Redis;

/// <summary>
/// Lobbies in Redis, shared by every node. Each lobby is one JSON value whose key expires an hour
/// after its last heartbeat, so Redis itself forgets abandoned lobbies. Beside it: a hash of each
/// lobby's version (compare-and-swap runs in a script, so two nodes racing for one lobby see one
/// winner), a sorted set of heartbeat times (live counts and caps), a set per host (the per-host
/// cap, checked and added in the same script) and a generation counter that lets each node keep
/// its query snapshot until someone writes.
/// </summary>
public sealed class RedisLobbyStore : ILobbyStore
{
    // KEYS: lobby, versions, heartbeats, host set, generation, address set (or the host set again).
    // ARGV: id, json, version, ttl ms, heartbeat ms, live-since ms, total cap, host cap, lobby key
    // prefix, address cap, whether the lobby has an address.
    private const string AddScript = """
        local stale = redis.call('ZRANGEBYSCORE', KEYS[3], '-inf', '(' .. ARGV[6], 'LIMIT', 0, 100)
        for _, id in ipairs(stale) do
          redis.call('DEL', ARGV[9] .. id)
          redis.call('HDEL', KEYS[2], id)
          redis.call('ZREM', KEYS[3], id)
        end
        if redis.call('HLEN', KEYS[2]) >= tonumber(ARGV[7]) then return 1 end
        local function live(set)
          local count = 0
          for _, id in ipairs(redis.call('SMEMBERS', set)) do
            local beat = redis.call('ZSCORE', KEYS[3], id)
            if beat and tonumber(beat) >= tonumber(ARGV[6]) and redis.call('EXISTS', ARGV[9] .. id) == 1 then
              count = count + 1
            else
              redis.call('SREM', set, id)
            end
          end
          return count
        end
        if live(KEYS[4]) >= tonumber(ARGV[8]) then return 2 end
        if ARGV[11] == '1' and live(KEYS[6]) >= tonumber(ARGV[10]) then return 3 end
        redis.call('SET', KEYS[1], ARGV[2], 'PX', ARGV[4])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        redis.call('ZADD', KEYS[3], ARGV[5], ARGV[1])
        redis.call('SADD', KEYS[4], ARGV[1])
        redis.call('PEXPIRE', KEYS[4], ARGV[4])
        if ARGV[11] == '1' then
          redis.call('SADD', KEYS[6], ARGV[1])
          redis.call('PEXPIRE', KEYS[6], ARGV[4])
        end
        redis.call('INCR', KEYS[5])
        return 0
        """;

    // KEYS: lobby, versions, heartbeats, host set, generation. ARGV: id, expected version, json, version, ttl ms, heartbeat ms.
    private const string ReplaceScript = """
        if redis.call('HGET', KEYS[2], ARGV[1]) ~= ARGV[2] or redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        redis.call('SET', KEYS[1], ARGV[3], 'PX', ARGV[5])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[4])
        redis.call('ZADD', KEYS[3], ARGV[6], ARGV[1])
        if redis.call('PTTL', KEYS[4]) < tonumber(ARGV[5]) then redis.call('PEXPIRE', KEYS[4], ARGV[5]) end
        redis.call('INCR', KEYS[5])
        return 1
        """;

    // KEYS: lobby, versions, heartbeats, host set, generation. ARGV: id, expected version.
    private const string RemoveScript = """
        if redis.call('HGET', KEYS[2], ARGV[1]) ~= ARGV[2] or redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        redis.call('DEL', KEYS[1])
        redis.call('HDEL', KEYS[2], ARGV[1])
        redis.call('ZREM', KEYS[3], ARGV[1])
        redis.call('SREM', KEYS[4], ARGV[1])
        redis.call('INCR', KEYS[5])
        return 1
        """;

    // KEYS: generation, versions. One step, so the versions belong to the generation read.
    private const string VersionsScript = """
        return { redis.call('GET', KEYS[1]) or '0', redis.call('HGETALL', KEYS[2]) }
        """;

    private readonly RedisConnection redis;
    private readonly TimeProvider time;
    private readonly TimeSpan lifetime;
    private readonly RedisKey versions;
    private readonly RedisKey heartbeats;
    private readonly RedisKey generation;
    private readonly string lobbyPrefix;
    private readonly Lock gate = new();
    private Dictionary<string, LobbyState> cached = new(StringComparer.Ordinal);
    private LobbyState[] snapshot = [];
    private string? snapshotGeneration;

    /// <param name="lifetime">How long a lobby key outlives its last heartbeat (an hour unless a test asks less).</param>
    public RedisLobbyStore(RedisConnection redis, TimeProvider time, TimeSpan? lifetime = null)
    {
        this.redis = redis;
        this.time = time;
        this.lifetime = lifetime ?? LobbyManager.DeletedWithoutHeartbeat;
        versions = redis.Key("lobbies:versions");
        heartbeats = redis.Key("lobbies:heartbeats");
        generation = redis.Key("lobbies:generation");
        lobbyPrefix = redis.Prefix + "lobby:";
    }

    public LobbyAdmission TryAdd(LobbyState lobby, LobbyCaps caps)
    {
        var addressKey = lobby.HostAddress is { } address ? redis.Key("lobbies:address:" + address) : HostKey(lobby.HostId);
        long result = (long)Evaluate(AddScript, [LobbyKey(lobby.Id), versions, heartbeats, HostKey(lobby.HostId), generation, addressKey],
        [
            lobby.Id,
            Serialize(lobby),
            lobby.Version,
            TimeToLiveMs(lobby),
            lobby.LastHeartbeat.ToUnixTimeMilliseconds(),
            caps.LiveSince.ToUnixTimeMilliseconds(),
            caps.Total,
            caps.PerHost,
            lobbyPrefix,
            caps.PerAddress,
            lobby.HostAddress is null ? 0 : 1,
        ]);
        return result switch
        {
            0 => LobbyAdmission.Added,
            1 => LobbyAdmission.StoreFull,
            2 => LobbyAdmission.HostCapReached,
            _ => LobbyAdmission.AddressCapReached,
        };
    }

    public LobbyState? Get(string id)
    {
        var value = Call(() => redis.Database.StringGet(LobbyKey(id)));
        return value.IsNull ? null : Deserialize(value!);
    }

    public bool TryReplace(LobbyState current, LobbyState next) =>
        (long)Evaluate(ReplaceScript, [LobbyKey(current.Id), versions, heartbeats, HostKey(current.HostId), generation],
        [
            current.Id,
            current.Version,
            Serialize(next),
            next.Version,
            TimeToLiveMs(next),
            next.LastHeartbeat.ToUnixTimeMilliseconds(),
        ]) == 1;

    public bool TryRemove(LobbyState current) =>
        (long)Evaluate(RemoveScript, [LobbyKey(current.Id), versions, heartbeats, HostKey(current.HostId), generation], [current.Id, current.Version]) == 1;

    /// <summary>
    /// Every stored lobby. One round trip while nobody wrote since the last call; otherwise the
    /// versions, then only the lobbies whose version this node has not seen.
    /// </summary>
    public IReadOnlyList<LobbyState> Snapshot()
    {
        var seen = Call(() => redis.Database.StringGet(generation));
        lock (gate)
        {
            if (((string?)seen ?? "0") == snapshotGeneration)
            {
                return snapshot;
            }
        }

        var reply = (RedisResult[])Evaluate(VersionsScript, [generation, versions], [])!;
        string current = (string)reply[0]!;

        var pairs = (RedisResult[])reply[1]!;
        var listed = new List<(string Id, long Version)>(pairs.Length / 2);
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            listed.Add(((string)pairs[i]!, long.Parse((string)pairs[i + 1]!, System.Globalization.CultureInfo.InvariantCulture)));
        }

        Dictionary<string, LobbyState> known;
        lock (gate)
        {
            known = cached;
        }

        var fresh = new Dictionary<string, LobbyState>(listed.Count, StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var (id, version) in listed)
        {
            if (known.TryGetValue(id, out var state) && state.Version == version)
            {
                fresh[id] = state;
            }
            else
            {
                missing.Add(id);
            }
        }

        if (missing.Count > 0)
        {
            var values = Call(() => redis.Database.StringGet([.. missing.Select(LobbyKey)]));
            foreach (var value in values)
            {
                if (!value.IsNull && Deserialize(value!) is { } state)
                {
                    fresh[state.Id] = state;
                }
            }
        }

        var built = fresh.Values.ToArray();
        lock (gate)
        {
            cached = fresh;
            snapshot = built;
            snapshotGeneration = current;
        }

        return built;
    }

    /// <summary>The milliseconds Redis keeps the lobby key (for tests of expiry); -2 when it is gone.</summary>
    public long TimeToLiveOfKey(string id) => (long)(Call(() => redis.Database.KeyTimeToLive(LobbyKey(id)))?.TotalMilliseconds ?? -2);

    public bool KeyExists(string id) => Call(() => redis.Database.KeyExists(LobbyKey(id)));

    private static string Serialize(LobbyState lobby) => JsonSerializer.Serialize(lobby, ServicesJson.Options);

    private static LobbyState? Deserialize(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<LobbyState>(json, ServicesJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private long TimeToLiveMs(LobbyState lobby) =>
        Math.Max(1, (long)(lobby.LastHeartbeat + lifetime - time.GetUtcNow()).TotalMilliseconds);

    private RedisKey LobbyKey(string id) => lobbyPrefix + id;

    private RedisKey HostKey(string hostId) => redis.Key("lobbies:host:" + hostId);

    private RedisResult Evaluate(string script, RedisKey[] keys, RedisValue[] values) =>
        Call(() => redis.Database.ScriptEvaluate(script, keys, values));

    /// <summary>A Redis that cannot be reached is a service outage for the caller, not a crash.</summary>
    internal static T Call<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new ServiceError(503, ServiceErrorCode.ServiceUnavailable, "the services cannot reach their store, try again later");
        }
    }
}
