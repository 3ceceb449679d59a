// Server calls: sent by a client (normally the owner of the component) and run on the server,
// where the handler can read the sender's id from NetworkComponent.CallSender.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public sealed class ServerCall : ServerCallBase
{
    private readonly Action handler;
    private Func<bool>? check;

    internal ServerCall(NetworkComponent component, int index, Action handler, bool requireOwnership)
        : base(component, index, requireOwnership)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on the server: directly on the host, else sent there.
    /// Refused (and logged) when ownership is required and this peer is not the owner.</summary>
    public void Invoke()
    {
        var c = Component;
        if (!c.CanSendServerCall(this))
        {
            return;
        }

        if (c.IsServer)
        {
            Run(c.NetworkManager!.LocalClientId);
            return;
        }

        c.NetworkManager!.SendServerCall(this);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    /// <summary>Adds a check the server runs on a client's arguments before the handler; a call that fails it is refused.</summary>
    public ServerCall Accept(Func<bool> check)
    {
        this.check = check;
        return this;
    }

    /// <summary>Sets how often one client may send this call (the default is <see cref="RequestQuota.DefaultCall"/>).</summary>
    public ServerCall Limit(float perSecond, float burst)
    {
        Quota = new RequestQuota(perSecond, burst);
        return this;
    }

    internal override bool AcceptsDecoded() => check is null || check();

    internal override void DecodeArguments(NetReader reader)
    {
        _ = reader;
    }

    internal override void WriteArguments(NetWriter writer)
    {
        _ = writer;
    }

    private protected override void Handle() => handler();
}

public sealed class ServerCall<T1> : ServerCallBase
{
    private readonly Action<T1> handler;
    private Func<T1, bool>? check;
    private T1 s1 = default!;

    internal ServerCall(NetworkComponent component, int index, Action<T1> handler, bool requireOwnership)
        : base(component, index, requireOwnership)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on the server: directly on the host, else sent there.
    /// Refused (and logged) when ownership is required and this peer is not the owner.</summary>
    public void Invoke(T1 a1)
    {
        s1 = a1;
        var c = Component;
        if (!c.CanSendServerCall(this))
        {
            return;
        }

        if (c.IsServer)
        {
            Run(c.NetworkManager!.LocalClientId);
            return;
        }

        c.NetworkManager!.SendServerCall(this);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    /// <summary>Adds a check the server runs on a client's arguments before the handler; a call that fails it is refused.</summary>
    public ServerCall<T1> Accept(Func<T1, bool> check)
    {
        this.check = check;
        return this;
    }

    /// <summary>Sets how often one client may send this call (the default is <see cref="RequestQuota.DefaultCall"/>).</summary>
    public ServerCall<T1> Limit(float perSecond, float burst)
    {
        Quota = new RequestQuota(perSecond, burst);
        return this;
    }

    internal override bool AcceptsDecoded() => NetValueCheck.IsSound(s1) && (check is null || check(s1));

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
    }

    internal override void WriteArguments(NetWriter writer)
    {
        NetCodec<T1>.Write(writer, s1);
    }

    private protected override void Handle() => handler(s1);
}

public sealed class ServerCall<T1, T2> : ServerCallBase
{
    private readonly Action<T1, T2> handler;
    private Func<T1, T2, bool>? check;
    private T1 s1 = default!;
    private T2 s2 = default!;

    internal ServerCall(NetworkComponent component, int index, Action<T1, T2> handler, bool requireOwnership)
        : base(component, index, requireOwnership)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on the server: directly on the host, else sent there.
    /// Refused (and logged) when ownership is required and this peer is not the owner.</summary>
    public void Invoke(T1 a1, T2 a2)
    {
        s1 = a1;
        s2 = a2;
        var c = Component;
        if (!c.CanSendServerCall(this))
        {
            return;
        }

        if (c.IsServer)
        {
            Run(c.NetworkManager!.LocalClientId);
            return;
        }

        c.NetworkManager!.SendServerCall(this);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    /// <summary>Adds a check the server runs on a client's arguments before the handler; a call that fails it is refused.</summary>
    public ServerCall<T1, T2> Accept(Func<T1, T2, bool> check)
    {
        this.check = check;
        return this;
    }

    /// <summary>Sets how often one client may send this call (the default is <see cref="RequestQuota.DefaultCall"/>).</summary>
    public ServerCall<T1, T2> Limit(float perSecond, float burst)
    {
        Quota = new RequestQuota(perSecond, burst);
        return this;
    }

    internal override bool AcceptsDecoded() => NetValueCheck.IsSound(s1) && NetValueCheck.IsSound(s2) && (check is null || check(s1, s2));

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
        s2 = NetCodec<T2>.Read(reader);
    }

    internal override void WriteArguments(NetWriter writer)
    {
        NetCodec<T1>.Write(writer, s1);
        NetCodec<T2>.Write(writer, s2);
    }

    private protected override void Handle() => handler(s1, s2);
}

public sealed class ServerCall<T1, T2, T3> : ServerCallBase
{
    private readonly Action<T1, T2, T3> handler;
    private Func<T1, T2, T3, bool>? check;
    private T1 s1 = default!;
    private T2 s2 = default!;
    private T3 s3 = default!;

    internal ServerCall(NetworkComponent component, int index, Action<T1, T2, T3> handler, bool requireOwnership)
        : base(component, index, requireOwnership)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on the server: directly on the host, else sent there.
    /// Refused (and logged) when ownership is required and this peer is not the owner.</summary>
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        s1 = a1;
        s2 = a2;
        s3 = a3;
        var c = Component;
        if (!c.CanSendServerCall(this))
        {
            return;
        }

        if (c.IsServer)
        {
            Run(c.NetworkManager!.LocalClientId);
            return;
        }

        c.NetworkManager!.SendServerCall(this);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    /// <summary>Adds a check the server runs on a client's arguments before the handler; a call that fails it is refused.</summary>
    public ServerCall<T1, T2, T3> Accept(Func<T1, T2, T3, bool> check)
    {
        this.check = check;
        return this;
    }

    /// <summary>Sets how often one client may send this call (the default is <see cref="RequestQuota.DefaultCall"/>).</summary>
    public ServerCall<T1, T2, T3> Limit(float perSecond, float burst)
    {
        Quota = new RequestQuota(perSecond, burst);
        return this;
    }

    internal override bool AcceptsDecoded() => NetValueCheck.IsSound(s1) && NetValueCheck.IsSound(s2) && NetValueCheck.IsSound(s3) && (check is null || check(s1, s2, s3));

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
        s2 = NetCodec<T2>.Read(reader);
        s3 = NetCodec<T3>.Read(reader);
    }

    internal override void WriteArguments(NetWriter writer)
    {
        NetCodec<T1>.Write(writer, s1);
        NetCodec<T2>.Write(writer, s2);
        NetCodec<T3>.Write(writer, s3);
    }

    private protected override void Handle() => handler(s1, s2, s3);
}

public sealed class ServerCall<T1, T2, T3, T4> : ServerCallBase
{
    private readonly Action<T1, T2, T3, T4> handler;
    private Func<T1, T2, T3, T4, bool>? check;
    private T1 s1 = default!;
    private T2 s2 = default!;
    private T3 s3 = default!;
    private T4 s4 = default!;

    internal ServerCall(NetworkComponent component, int index, Action<T1, T2, T3, T4> handler, bool requireOwnership)
        : base(component, index, requireOwnership)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on the server: directly on the host, else sent there.
    /// Refused (and logged) when ownership is required and this peer is not the owner.</summary>
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        s1 = a1;
        s2 = a2;
        s3 = a3;
        s4 = a4;
        var c = Component;
        if (!c.CanSendServerCall(this))
        {
            return;
        }

        if (c.IsServer)
        {
            Run(c.NetworkManager!.LocalClientId);
            return;
        }

        c.NetworkManager!.SendServerCall(this);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    /// <summary>Adds a check the server runs on a client's arguments before the handler; a call that fails it is refused.</summary>
    public ServerCall<T1, T2, T3, T4> Accept(Func<T1, T2, T3, T4, bool> check)
    {
        this.check = check;
        return this;
    }

    /// <summary>Sets how often one client may send this call (the default is <see cref="RequestQuota.DefaultCall"/>).</summary>
    public ServerCall<T1, T2, T3, T4> Limit(float perSecond, float burst)
    {
        Quota = new RequestQuota(perSecond, burst);
        return this;
    }

    internal override bool AcceptsDecoded() => NetValueCheck.IsSound(s1) && NetValueCheck.IsSound(s2) && NetValueCheck.IsSound(s3) && NetValueCheck.IsSound(s4) && (check is null || check(s1, s2, s3, s4));

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
        s2 = NetCodec<T2>.Read(reader);
        s3 = NetCodec<T3>.Read(reader);
        s4 = NetCodec<T4>.Read(reader);
    }

    internal override void WriteArguments(NetWriter writer)
    {
        NetCodec<T1>.Write(writer, s1);
        NetCodec<T2>.Write(writer, s2);
        NetCodec<T3>.Write(writer, s3);
        NetCodec<T4>.Write(writer, s4);
    }

    private protected override void Handle() => handler(s1, s2, s3, s4);
}
