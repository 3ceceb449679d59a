// How often one client may send one kind of request (a server call, a write of one replicated
// variable, a transform): a token bucket per client, object and declaration on the server. A request
// without a token is dropped; a client that keeps sending far beyond its quota is disconnected.
namespace Tessel.Engine.Networking;

/// <summary>A client's allowance: <paramref name="PerSecond"/> requests a second on average, bursts of up to <paramref name="Burst"/>.</summary>
public readonly record struct RequestQuota(float PerSecond, float Burst)
{
    /// <summary>A server call's allowance unless its declaration names another.</summary>
    public static RequestQuota DefaultCall { get; } = new(10f, 20f);

    /// <summary>A replicated variable's allowance unless its declaration names another (values change at most once a tick).</summary>
    public static RequestQuota DefaultWrite { get; } = new(60f, 120f);
}

/// <summary>One client's bucket for one declaration.</summary>
internal sealed class TokenBucket(RequestQuota quota, double now)
{
    private double tokens = quota.Burst;
    private double updated = now;

    /// <summary>Requests refused lately: grows by one for each, drains at the quota's rate.</summary>
    public double Overdraft { get; private set; }

    public bool TryTake(RequestQuota current, double now)
    {
        var elapsed = Math.Max(0, now - updated);
        updated = now;
        tokens = Math.Min(current.Burst, tokens + (elapsed * current.PerSecond));
        Overdraft = Math.Max(0, Overdraft - (elapsed * current.PerSecond));
        if (tokens >= 1)
        {
            tokens -= 1;
            return true;
        }

        Overdraft += 1;
        return false;
    }
}

/// <summary>What a bucket is kept for: one declaration of one component type on one object.</summary>
internal readonly record struct RequestKey(Type Component, RequestKind Kind, int Index, ulong Object);

internal enum RequestKind : byte
{
    Call,
    Write,
    Transform,
}
