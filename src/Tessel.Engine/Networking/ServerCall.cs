// Server calls: sent by a client (normally the owner of the component) and run on the server,
// where the handler can read the sender's id from NetworkComponent.CallSender. One generic class
// does the work for every count of arguments; the typed classes below only give Invoke, Accept and
// the handler their argument lists.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public abstract class ServerCallOf<TSelf, TArgs> : ServerCallBase
    where TSelf : ServerCallOf<TSelf, TArgs>
    where TArgs : struct, ICallArguments<TArgs>
{
    private TArgs staged;

    private protected ServerCallOf(NetworkComponent component, int index, bool requireOwnership)
        : base(component, index, requireOwnership)
    {
    }

    /// <summary>Sets how often one client may send this call (the default is <see cref="RequestQuota.DefaultCall"/>).</summary>
    public TSelf Limit(float perSecond, float burst)
    {
        Quota = new RequestQuota(perSecond, burst);
        return (TSelf)this;
    }

    internal override void RunDecoded(ulong sender) => Run(sender);

    internal override bool AcceptsDecoded() => staged.IsSound() && Checks(staged);

    internal override void DecodeArguments(NetReader reader) => staged = TArgs.Read(reader);

    internal override void WriteArguments(NetWriter writer) => staged.Write(writer);

    /// <summary>Runs the handler on the server: directly on the host, else sent there.
    /// Refused (and logged) when ownership is required and this peer is not the owner.</summary>
    private protected void Send(in TArgs arguments)
    {
        staged = arguments;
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

    /// <summary>The declaration's own check of a client's arguments.</summary>
    private protected abstract bool Checks(in TArgs arguments);

    private protected abstract void Dispatch(in TArgs arguments);

    private protected override void Handle() => Dispatch(staged);
}

public sealed class ServerCall : ServerCallOf<ServerCall, CallArguments>
{
    private readonly Action handler;
    private Func<bool>? check;

    internal ServerCall(NetworkComponent component, int index, Action handler, bool requireOwnership)
        : base(component, index, requireOwnership) => this.handler = handler;

    /// <summary>Runs the handler on the server: directly on the host, else sent there.
    /// Refused (and logged) when ownership is required and this peer is not the owner.</summary>
    public void Invoke() => Send(default);

    /// <summary>Adds a check the server runs before the handler; a call that fails it is refused.</summary>
    public ServerCall Accept(Func<bool> check)
    {
        this.check = check;
        return this;
    }

    private protected override bool Checks(in CallArguments a) => check is null || check();

    private protected override void Dispatch(in CallArguments a) => handler();
}

public sealed class ServerCall<T1> : ServerCallOf<ServerCall<T1>, CallArguments<T1>>
{
    private readonly Action<T1> handler;
    private Func<T1, bool>? check;

    internal ServerCall(NetworkComponent component, int index, Action<T1> handler, bool requireOwnership)
        : base(component, index, requireOwnership) => this.handler = handler;

    /// <inheritdoc cref="ServerCall.Invoke"/>
    public void Invoke(T1 a1) => Send(new(a1));

    /// <summary>Adds a check the server runs on a client's arguments before the handler; a call that fails it is refused.</summary>
    public ServerCall<T1> Accept(Func<T1, bool> check)
    {
        this.check = check;
        return this;
    }

    private protected override bool Checks(in CallArguments<T1> a) => check is null || check(a.A1);

    private protected override void Dispatch(in CallArguments<T1> a) => handler(a.A1);
}

public sealed class ServerCall<T1, T2> : ServerCallOf<ServerCall<T1, T2>, CallArguments<T1, T2>>
{
    private readonly Action<T1, T2> handler;
    private Func<T1, T2, bool>? check;

    internal ServerCall(NetworkComponent component, int index, Action<T1, T2> handler, bool requireOwnership)
        : base(component, index, requireOwnership) => this.handler = handler;

    /// <inheritdoc cref="ServerCall.Invoke"/>
    public void Invoke(T1 a1, T2 a2) => Send(new(a1, a2));

    /// <inheritdoc cref="ServerCall{T1}.Accept"/>
    public ServerCall<T1, T2> Accept(Func<T1, T2, bool> check)
    {
        this.check = check;
        return this;
    }

    private protected override bool Checks(in CallArguments<T1, T2> a) => check is null || check(a.A1, a.A2);

    private protected override void Dispatch(in CallArguments<T1, T2> a) => handler(a.A1, a.A2);
}

public sealed class ServerCall<T1, T2, T3> : ServerCallOf<ServerCall<T1, T2, T3>, CallArguments<T1, T2, T3>>
{
    private readonly Action<T1, T2, T3> handler;
    private Func<T1, T2, T3, bool>? check;

    internal ServerCall(NetworkComponent component, int index, Action<T1, T2, T3> handler, bool requireOwnership)
        : base(component, index, requireOwnership) => this.handler = handler;

    /// <inheritdoc cref="ServerCall.Invoke"/>
    public void Invoke(T1 a1, T2 a2, T3 a3) => Send(new(a1, a2, a3));

    /// <inheritdoc cref="ServerCall{T1}.Accept"/>
    public ServerCall<T1, T2, T3> Accept(Func<T1, T2, T3, bool> check)
    {
        this.check = check;
        return this;
    }

    private protected override bool Checks(in CallArguments<T1, T2, T3> a) => check is null || check(a.A1, a.A2, a.A3);

    private protected override void Dispatch(in CallArguments<T1, T2, T3> a) => handler(a.A1, a.A2, a.A3);
}

public sealed class ServerCall<T1, T2, T3, T4> : ServerCallOf<ServerCall<T1, T2, T3, T4>, CallArguments<T1, T2, T3, T4>>
{
    private readonly Action<T1, T2, T3, T4> handler;
    private Func<T1, T2, T3, T4, bool>? check;

    internal ServerCall(NetworkComponent component, int index, Action<T1, T2, T3, T4> handler, bool requireOwnership)
        : base(component, index, requireOwnership) => this.handler = handler;

    /// <inheritdoc cref="ServerCall.Invoke"/>
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Send(new(a1, a2, a3, a4));

    /// <inheritdoc cref="ServerCall{T1}.Accept"/>
    public ServerCall<T1, T2, T3, T4> Accept(Func<T1, T2, T3, T4, bool> check)
    {
        this.check = check;
        return this;
    }

    private protected override bool Checks(in CallArguments<T1, T2, T3, T4> a) => check is null || check(a.A1, a.A2, a.A3, a.A4);

    private protected override void Dispatch(in CallArguments<T1, T2, T3, T4> a) => handler(a.A1, a.A2, a.A3, a.A4);
}
