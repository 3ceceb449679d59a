/*
 * Carries relay operations to the node that holds the allocation and returns the result as if it
 * were local. Public methods look up the owner in Redis; if there is none, or it is this node,
 * they use RelayAllocations directly and Publish what is new. Otherwise Call publishes a request
 * on the owner's channel and blocks until Receive completes the matching entry in pending. On the
 * owning node, Answer runs the request through Perform and publishes the reply. StartAsync must
 * have run before other nodes can find this one and get answers; Refresh then keeps its entries
 * alive until Withdraw deletes them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Tessel.Services.Server.Lobbies;
using Tessel.Services.Server.Redis;

namespace Tessel.Services.Server.Relay;

/// <summary>A relay grant as the routes hand it out; a null host means "the address the caller reached us at".</summary>
public sealed record RelayGrant(Guid Id, byte[] Key, int MaxConnections, Guid HostAllocationId, string? RelayHost, int RelayPort, string Node);

/// <summary>
/// The relay nodes of one deployment. Every allocation lives on one node (its relay, its rules,
/// its lock); the others find it through Redis (join code → node, allocation → node, node →
/// public address) and ask the owning node to act on it, over a Redis channel of that node's own.
/// Without Redis there is one node, this one. A node that stops takes only its own allocations
/// with it: its directory entries expire, and the other nodes then treat those as gone.
/// </summary>
public sealed partial class RelayCluster : ILobbyRelay, IDisposable
{
    /// <summary>
    /// Bounds the wait for another node's reply, and the wait for the writes in Refresh.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);
    /// <summary>
    /// Outlasts two failed renewals: written at second 0 and due again at 3, 6 and 9, the entry
    /// survives if the one at 9 succeeds.
    /// </summary>
    private static readonly TimeSpan NodeLifetime = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Longer than NodeLifetime, so an allocation's entry can outlive its stopped node; that is why
    /// IsLive also asks for the node's own entry.
    /// </summary>
    private static readonly TimeSpan EntryLifetime = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(3);

    private readonly RelayAllocations local;
    private readonly RedisConnection? redis;
    private readonly ILogger logger;
    /// <summary>
    /// Carries a fresh GUID per instance, so a restarted node with the same name does not receive
    /// replies meant for its predecessor. Empty without Redis, where nothing is called remotely.
    /// </summary>
    private readonly string replyChannel;
    /// <summary>
    /// Calls awaiting a reply, by request id. Call adds and removes its own entry; Receive only
    /// completes it.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<RelayReply>> pending = new(StringComparer.Ordinal);
    private readonly Timer refreshTimer;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can let just one Dispose through.
    /// </summary>
    private int disposed;

    public RelayCluster(RelayAllocations local, string nodeName, string publicHost, Func<int> relayPort, RedisConnection? redis, ILogger logger)
    {
        this.local = local;
        this.redis = redis;
        this.logger = logger;
        NodeName = nodeName;
        PublicHost = publicHost;
        RelayPort = relayPort;
        replyChannel = redis is null ? string.Empty : redis.Prefix + "relay:reply:" + nodeName + ":" + Guid.NewGuid().ToString("N");
        // Made without a due time, so it does not fire until StartAsync sets one.
        refreshTimer = new Timer(_ => Refresh());
    }

    public string NodeName { get; }

    /// <summary>The relay address other nodes hand out for this node's allocations.</summary>
    public string PublicHost { get; }

    /// <summary>
    /// Asked each time an address is given out, so the port need not be known when the cluster is
    /// constructed.
    /// </summary>
    public Func<int> RelayPort { get; }

    public RelayAllocations Local => local;

    /// <summary>Joins the deployment: listens on this node's channel and announces the node.</summary>
    public async Task StartAsync()
    {
        if (redis is null)
        {
            return;
        }

        // Moved to the thread pool because Answer takes locks and makes blocking Redis calls,
        // which would hold up message delivery, including the replies that Call waits for.
        // Requests can therefore finish out of order.
        await redis.Subscriber.SubscribeAsync(RedisChannel.Literal(RequestChannel(NodeName)), (_, message) =>
            Task.Run(() => Answer(message)));
        await redis.Subscriber.SubscribeAsync(RedisChannel.Literal(replyChannel), (_, message) => Receive(message));
        // Announced only after both subscriptions are in place, so no node sees this one before it
        // can answer.
        Refresh();
        refreshTimer.Change(RefreshInterval, RefreshInterval);
    }

    /// <summary>
    /// Creates on the named node if that is another one whose entry is still in Redis; a missing,
    /// empty or unreachable name falls back to this node. Refusals by the other node reach the
    /// caller through Call.
    /// </summary>
    public RelayGrant Create(string playerId, int maxConnections, string? address, string? node)
    {
        if (redis is not null && node is { Length: > 0 } && node != NodeName && NodeAddress(node) is not null)
        {
            return Grant(Call(node, new RelayRequest { Op = "create", Player = playerId, Max = maxConnections, Address = address }), node);
        }

        var host = local.Create(playerId, maxConnections, address);
        // Written at once, so other nodes need not wait up to 3 seconds for the next Refresh to
        // find it.
        Publish(allocation: host.Id);
        return LocalGrant(host.Id, host.Key, host.MaxConnections, host.Id);
    }

    public string GetJoinCode(string playerId, Guid allocationId)
    {
        // An id with no entry anywhere also goes to the local table, which raises the not-found
        // error.
        if (RemoteOwnerOf(allocationId) is { } node)
        {
            // Code is set on success, because Perform fills it for this operation and Call turns a
            // refusal into an exception.
            return Call(node, new RelayRequest { Op = "code", Player = playerId, Allocation = allocationId }).Code!;
        }

        string code = local.GetJoinCode(playerId, allocationId);
        Publish(code: code);
        return code;
    }

    public RelayGrant Join(string playerId, string? joinCode, string? address)
    {
        // A malformed or unlisted code falls through to the local Join, so the refusal and its
        // wording come from one place.
        if (JoinCodes.Normalize(joinCode) is { } code && RemoteOwnerOfCode(code) is { } node)
        {
            return Grant(Call(node, new RelayRequest { Op = "join", Player = playerId, Code = code, Address = address }), node);
        }

        var client = local.Join(playerId, joinCode, address);
        Publish(allocation: client.Id);
        return LocalGrant(client.Id, client.Key, client.Host.MaxConnections, client.Host.Id);
    }

    /// <summary>
    /// A code not already in normal form goes to the local table, which answers null. From another
    /// node, Guid.Empty means no match and becomes null again here, as does a failed call.
    /// </summary>
    public Guid? HostAllocationOf(string playerId, string joinCode) =>
        JoinCodes.Normalize(joinCode) is { } code && code == joinCode && RemoteOwnerOfCode(code) is { } node
            ? TryCall(node, new RelayRequest { Op = "hostof", Player = playerId, Code = code })?.Allocation is { } found && found != Guid.Empty ? found : null
            : local.HostAllocationOf(playerId, joinCode);

    public void Link(Guid allocationId, string lobbyId)
    {
        if (RemoteOwnerOf(allocationId) is { } node)
        {
            // The result is ignored: a refusal or an unreachable node leaves the link unmade
            // without an error here.
            TryCall(node, new RelayRequest { Op = "link", Allocation = allocationId, Lobby = lobbyId });
            return;
        }

        local.Link(allocationId, lobbyId);
    }

    public string? Remove(Guid allocationId, string playerId)
    {
        if (RemoteOwnerOf(allocationId) is { } node)
        {
            // Null means either that the node could not be reached or refused, or that it has no
            // such live host allocation.
            return TryCall(node, new RelayRequest { Op = "remove", Allocation = allocationId, Player = playerId })?.Code;
        }

        string? code = local.Remove(allocationId, playerId);
        // A null code publishes nothing. The replaced code's entry is left to expire; a join sent
        // here by it finds no match in the local table and is refused.
        Publish(code: code);
        return code;
    }

    public void Release(Guid allocationId, string playerId)
    {
        if (RemoteOwnerOf(allocationId) is { } node)
        {
            TryCall(node, new RelayRequest { Op = "release", Allocation = allocationId, Player = playerId });
            return;
        }

        local.Release(allocationId, playerId);
    }

    /// <summary>Holders of another node's allocation are not listed here: that node's sweep judges its own.</summary>
    public IReadOnlyList<string> SeatHolders(Guid allocationId) => local.SeatHolders(allocationId);

    /// <summary>Live here, or held by another node that is still there (that node judges its own).</summary>
    public bool IsLive(Guid allocationId)
    {
        // Asked first, so an allocation held here needs no trip to Redis.
        if (local.IsLive(allocationId))
        {
            return true;
        }

        // An entry that names this node while the local table lacks the allocation is a leftover,
        // so it does not count as live.
        return redis is not null && OwnerOf(allocationId) is { } node && node != NodeName && NodeAddress(node) is not null;
    }

    /// <summary>Seats on another node's allocation are that node's to judge, so they count as held here.</summary>
    public bool HoldsSeat(Guid allocationId, string playerId) =>
        local.IsLive(allocationId) ? local.HoldsSeat(allocationId, playerId) : IsLive(allocationId);

    /// <summary>Leaves the deployment: the node and its directory entries go at once rather than on expiry.</summary>
    public void Withdraw()
    {
        // Stopped before the keys are deleted, so that a later tick does not write them back.
        refreshTimer.Change(Timeout.Infinite, Timeout.Infinite);
        if (redis is null)
        {
            return;
        }

        try
        {
            var keys = new List<RedisKey> { NodeKey(NodeName) };
            foreach (var allocation in local.Snapshot())
            {
                keys.Add(AllocationKey(allocation.Id));
                if (allocation is HostAllocation { JoinCode: { } code })
                {
                    keys.Add(CodeKey(code));
                }
            }

            // Keys go before the subscriptions, so other nodes stop finding this one before it
            // stops listening. If this fails it is only logged, and the entries run out by their
            // lifetimes.
            redis.Database.KeyDelete([.. keys]);
            redis.Subscriber.UnsubscribeAll();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogWithdrawFailed(logger, e);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            refreshTimer.Dispose();
            foreach (var call in pending.Values)
            {
                // Wakes threads blocked in Call: their Wait throws an AggregateException, which
                // Call reports as the allocation being gone.
                call.TrySetCanceled();
            }
        }
    }

    /// <summary>
    /// Only for replies to "create" and "join", which carry a key; other operations leave Key null.
    /// </summary>
    private static RelayGrant Grant(RelayReply reply, string node) =>
        new(reply.Allocation, reply.Key!, reply.Max, reply.Host, reply.RelayHost, reply.RelayPort, node);

    private RelayGrant LocalGrant(Guid id, byte[] key, int max, Guid host) => new(id, key, max, host, null, RelayPort(), NodeName);

    private string RequestChannel(string node) => redis!.Prefix + "relay:node:" + node + ":calls";

    private RedisKey NodeKey(string node) => redis!.Key("relay:node:" + node);

    private RedisKey AllocationKey(Guid id) => redis!.Key("relay:allocation:" + id.ToString("N"));

    private RedisKey CodeKey(string code) => redis!.Key("relay:code:" + code);

    /// <summary>The node's "host port" entry, or null when it has not been heard of for a while.</summary>
    private string? NodeAddress(string node)
    {
        // Callers test only whether the entry exists. The address in a remote grant comes from the
        // reply, not from here.
        var value = RedisLobbyStore.Call(() => redis!.Database.StringGet(NodeKey(node)));
        return value.IsNull ? null : (string?)value;
    }

    /// <summary>
    /// May name this node or one that has stopped; callers have to check for both where it matters.
    /// </summary>
    private string? OwnerOf(Guid allocationId)
    {
        var value = RedisLobbyStore.Call(() => redis!.Database.StringGet(AllocationKey(allocationId)));
        return value.IsNull ? null : (string?)value;
    }

    /// <summary>
    /// Null means handle it locally: no Redis, held here, no entry, or an entry naming this node. A
    /// stopped node can still be returned; Call then finds no listener and raises Gone.
    /// </summary>
    private string? RemoteOwnerOf(Guid allocationId) =>
        redis is null || local.Find(allocationId) is not null ? null : OwnerOf(allocationId) is { } node && node != NodeName ? node : null;

    private string? RemoteOwnerOfCode(string code)
    {
        if (redis is null)
        {
            return null;
        }

        // Redis is asked even for this node's own codes; if the entry has been lost, null sends
        // the caller to the local table, which may still know the code.
        var value = RedisLobbyStore.Call(() => redis.Database.StringGet(CodeKey(code)));
        return value.IsNull || (string?)value == NodeName ? null : (string?)value;
    }

    /// <summary>Tells the deployment where an allocation or join code lives (this node).</summary>
    private void Publish(Guid? allocation = null, string? code = null)
    {
        if (redis is null)
        {
            return;
        }

        if (allocation is { } id)
        {
            RedisLobbyStore.Call(() => redis.Database.StringSet(AllocationKey(id), NodeName, EntryLifetime));
        }

        if (code is not null)
        {
            RedisLobbyStore.Call(() => redis.Database.StringSet(CodeKey(code), NodeName, EntryLifetime));
        }
    }

    /// <summary>Renews this node's entry and those of its allocations (a timer; failures wait for the next turn).</summary>
    private void Refresh()
    {
        // A timer callback already queued can still run after Dispose, so the flag is checked
        // here.
        if (redis is null || Volatile.Read(ref disposed) != 0)
        {
            return;
        }

        try
        {
            // Batched commands are sent only at Execute; waiting on the tasks before that would
            // wait for writes that were never sent.
            var batch = redis.Database.CreateBatch();
            var writes = new List<Task>
            {
                batch.StringSetAsync(NodeKey(NodeName), string.Create(CultureInfo.InvariantCulture, $"{PublicHost} {RelayPort()}"), NodeLifetime),
            };
            // Rewrites full entries rather than only extending them, so any that expired during a
            // Redis outage come back at the next successful turn.
            foreach (var allocation in local.Snapshot())
            {
                writes.Add(batch.StringSetAsync(AllocationKey(allocation.Id), NodeName, EntryLifetime));
                if (allocation is HostAllocation { JoinCode: { } code })
                {
                    writes.Add(batch.StringSetAsync(CodeKey(code), NodeName, EntryLifetime));
                }
            }

            batch.Execute();
            // Failed writes surface here wrapped in an AggregateException, hence that type in the
            // filter below.
            Task.WaitAll([.. writes], CallTimeout);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or AggregateException)
        {
            LogRefreshFailed(logger, e);
        }
    }

    /// <summary>
    /// For callers that can do without an answer: a refusal, a timeout and a stopped node all
    /// become null and cannot be told apart.
    /// </summary>
    private RelayReply? TryCall(string node, RelayRequest request)
    {
        try
        {
            return Call(node, request);
        }
        catch (ServiceError)
        {
            return null;
        }
    }

    /// <summary>Asks the owning node and waits for its answer; its refusal comes back as the same error.</summary>
    private RelayReply Call(string node, RelayRequest request)
    {
        string id = Guid.NewGuid().ToString("N");
        var answer = new TaskCompletionSource<RelayReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before publishing; a reply arriving earlier would find no entry and be
        // dropped by Receive.
        pending[id] = answer;
        try
        {
            string message = JsonSerializer.Serialize(request with { Id = id, ReplyTo = replyChannel }, ServicesJson.Options);
            long listeners = RedisLobbyStore.Call(() => redis!.Subscriber.Publish(RedisChannel.Literal(RequestChannel(node)), message));
            // Publish returns how many subscribers got the message, so zero fails at once instead
            // of after 3 seconds. A timeout does not prove that nothing happened: the owner may
            // still carry out the request.
            if (listeners == 0 || !answer.Task.Wait(CallTimeout))
            {
                throw Gone(request);
            }

            var reply = answer.Task.Result;
            if (reply.Status != 0)
            {
                // The error code travels by name, matching ToString in Answer; a name this node
                // does not know becomes Unknown.
                throw new ServiceError(reply.Status, Enum.TryParse<ServiceErrorCode>(reply.ErrorCode, out var code) ? code : ServiceErrorCode.Unknown, reply.Message ?? "relay error");
            }

            return reply;
        }
        catch (AggregateException)
        {
            throw Gone(request);
        }
        finally
        {
            // Removed on success and failure alike, so pending does not grow and a late reply is
            // ignored.
            pending.TryRemove(id, out _);
        }
    }

    // The node that held it stopped: to the caller it is as gone as a released allocation.
    private static ServiceError Gone(RelayRequest request) => request.Op == "join"
        ? ServiceError.NotFound(ServiceErrorCode.JoinCodeNotFound, "failed to join relay: join code not found")
        : ServiceError.NotFound(ServiceErrorCode.AllocationNotFound, "allocation not found");

    private void Receive(RedisValue message)
    {
        RelayReply? reply;
        try
        {
            reply = JsonSerializer.Deserialize<RelayReply>((string)message!, ServicesJson.Options);
        }
        catch (JsonException)
        {
            // An unreadable reply is dropped, and the call it belonged to runs into its timeout.
            return;
        }

        if (reply?.Id is { } id && pending.TryGetValue(id, out var answer))
        {
            // TrySetResult ignores a second reply, or one that comes after Dispose cancelled the
            // call, where SetResult would throw.
            answer.TrySetResult(reply);
        }
    }

    /// <summary>Does what another node asked of an allocation held here, and answers on its channel.</summary>
    private void Answer(RedisValue message)
    {
        RelayRequest? request;
        try
        {
            request = JsonSerializer.Deserialize<RelayRequest>((string)message!, ServicesJson.Options);
        }
        catch (JsonException)
        {
            return;
        }

        // Without an id and a reply channel nobody could be answered. The prefix test keeps
        // replies on this deployment's reply channels, whatever the request names.
        if (request?.Id is null || request.ReplyTo is null || !request.ReplyTo.StartsWith(redis!.Prefix + "relay:reply:", StringComparison.Ordinal))
        {
            return;
        }

        RelayReply reply;
        try
        {
            reply = Perform(request) with { Id = request.Id };
        }
        catch (ServiceError error)
        {
            // Sent back as data so that Call on the asking node can throw the same status, code
            // and message.
            reply = new RelayReply { Id = request.Id, Status = error.Status, ErrorCode = error.Code.ToString(), Message = error.Message };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unexpected failures are answered too, so the caller need not wait out its timeout;
            // the details stay in this node's log.
            LogAnswerFailed(logger, request.Op ?? string.Empty, e);
            reply = new RelayReply { Id = request.Id, Status = 500, ErrorCode = nameof(ServiceErrorCode.Unknown), Message = "relay error" };
        }

        try
        {
            redis.Subscriber.Publish(RedisChannel.Literal(request.ReplyTo), JsonSerializer.Serialize(reply, ServicesJson.Options));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The operation itself has been done by now; the asking node only sees a timeout.
            LogAnswerFailed(logger, request.Op ?? string.Empty, e);
        }
    }

    /// <summary>
    /// Works on the local table only, so a request is never passed on to a further node, even if
    /// its directory entry was out of date. Errors thrown here become the reply in Answer.
    /// </summary>
    private RelayReply Perform(RelayRequest request)
    {
        string player = request.Player ?? string.Empty;
        switch (request.Op)
        {
            case "create":
                var host = local.Create(player, request.Max, request.Address);
                Publish(allocation: host.Id);
                return Here(host.Id, host.Key, host.MaxConnections, host.Id);
            case "join":
                var client = local.Join(player, request.Code, request.Address);
                Publish(allocation: client.Id);
                return Here(client.Id, client.Key, client.Host.MaxConnections, client.Host.Id);
            case "code":
                string code = local.GetJoinCode(player, request.Allocation);
                Publish(code: code);
                return new RelayReply { Code = code };
            case "hostof":
                // Allocation is not nullable in the reply, so Guid.Empty carries "no match" and
                // the asking node turns it back into null.
                return new RelayReply { Allocation = local.HostAllocationOf(player, request.Code ?? string.Empty) ?? Guid.Empty };
            case "link":
                local.Link(request.Allocation, request.Lobby ?? string.Empty);
                return new RelayReply();
            case "release":
                local.Release(request.Allocation, player);
                return new RelayReply();
            case "remove":
                string? changed = local.Remove(request.Allocation, player);
                // The owner publishes the new code itself, so the asking node has no directory
                // entry to write.
                Publish(code: changed);
                return new RelayReply { Code = changed };
            default:
                throw ServiceError.Invalid("unknown relay call");
        }
    }

    /// <summary>
    /// Names PublicHost, unlike LocalGrant, because the player reached the asking node and could
    /// not work out this node's address from that.
    /// </summary>
    private RelayReply Here(Guid id, byte[] key, int max, Guid host) =>
        new() { Allocation = id, Key = key, Max = max, Host = host, RelayHost = PublicHost, RelayPort = RelayPort() };

    [LoggerMessage(Level = LogLevel.Warning, Message = "Relay node entries could not be renewed in Redis")]
    private static partial void LogRefreshFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Relay node could not withdraw from Redis")]
    private static partial void LogWithdrawFailed(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Error, Message = "Relay call {Operation} from another node failed")]
    private static partial void LogAnswerFailed(ILogger logger, string operation, Exception exception);

    /// <summary>
    /// One shape for all operations: each sets only the fields that Perform reads for it. Id and
    /// ReplyTo are filled in by Call.
    /// </summary>
    private sealed record RelayRequest
    {
        public string? Id { get; init; }

        public string? ReplyTo { get; init; }

        public string? Op { get; init; }

        public string? Player { get; init; }

        public string? Address { get; init; }

        public string? Code { get; init; }

        public string? Lobby { get; init; }

        public Guid Allocation { get; init; }

        public int Max { get; init; }
    }

    private sealed record RelayReply
    {
        /// <summary>
        /// Copied from the request; Receive uses it to find the waiting call.
        /// </summary>
        public string? Id { get; init; }

        /// <summary>0 for an answer, else the refusal's HTTP status.</summary>
        public int Status { get; init; }

        public string? ErrorCode { get; init; }

        public string? Message { get; init; }

        public Guid Allocation { get; init; }

        public byte[]? Key { get; init; }

        public int Max { get; init; }

        /// <summary>
        /// The host allocation's id: equal to Allocation after "create", and the joined host's
        /// after "join".
        /// </summary>
        public Guid Host { get; init; }

        public string? Code { get; init; }

        public string? RelayHost { get; init; }

        public int RelayPort { get; init; }
    }
}
