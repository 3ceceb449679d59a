// The server's admission of a client's request once it is decoded and its sender may send it: one
// token from the client's bucket for that declaration, then the value checks. A request over quota
// or out of range is dropped and logged once per client; a client far over a quota is disconnected.
namespace Tessel.Engine.Networking;

public sealed partial class NetworkManager
{
    /// <summary>Reason given to a client disconnected for flooding.</summary>
    public const string FloodDisconnectReason = "too many requests";

    /// <summary>How many bursts' worth of refused requests a client may pile up before it is disconnected.</summary>
    public float QuotaDisconnectFactor { get; set; } = 10f;

    // Buckets of despawned objects are forgotten once a peer holds this many.
    private const int MaxBucketsPerPeer = 4096;

    /// <summary>Transforms one client may send for one object: a few per tick.</summary>
    private RequestQuota TransformQuota => new(TickRate * 4f, TickRate * 8f);

    /// <summary>Refused requests (not permitted, or with a bad value) one client may send: one a tick on average.</summary>
    private RequestQuota RefusalQuota => new(Math.Max(1, TickRate), Math.Max(1, TickRate) * 4f);

    private bool Admit(RemotePeer peer, RequestKey key, RequestQuota quota, bool valid)
    {
        var now = World.Time.RealTime;
        if (!peer.Buckets.TryGetValue(key, out var bucket))
        {
            if (peer.Buckets.Count >= MaxBucketsPerPeer)
            {
                ForgetGoneObjects(peer.Buckets);
            }

            bucket = new TokenBucket(quota, now);
            peer.Buckets[key] = bucket;
        }

        if (!bucket.TryTake(quota, now))
        {
            if (peer.Logged.Add("quota"))
            {
                World.Log.Warning($"client {peer.ClientId} is over its quota ({quota.PerSecond}/s) for {Describe(key)}; extra requests are dropped");
            }

            if (bucket.Overdraft > quota.Burst * QuotaDisconnectFactor && transport is not null)
            {
                World.Log.Warning($"client {peer.ClientId} disconnected: {bucket.Overdraft:0} requests over its quota for {Describe(key)}");
                transport.Disconnect(peer.TransportPeer, FloodDisconnectReason);
                ServerPeerLeft(peer.TransportPeer);
            }

            return false;
        }

        if (!valid)
        {
            Refuse(peer, "value", $"{Describe(key)} with a value that is not finite or out of range");
            return false;
        }

        return true;
    }

    private void ForgetGoneObjects(Dictionary<RequestKey, TokenBucket> buckets)
    {
        foreach (var k in buckets.Keys.ToArray())
        {
            if (!spawned.ContainsKey(k.Object))
            {
                buckets.Remove(k);
            }
        }
    }

    private static string Describe(RequestKey key) => key.Kind switch
    {
        RequestKind.Call => $"server call {key.Index} of {key.Component.Name}",
        RequestKind.Write => $"a write to {key.Component.Name} variable {key.Index}",
        _ => $"a transform of object {key.Object}",
    };
}
