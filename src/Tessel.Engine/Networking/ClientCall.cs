// Client calls: sent by the server and run on every client, or only on chosen ones. One generic
// class does the work for every count of arguments; the typed classes below only give Invoke,
// InvokeOn and the handler their argument lists.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public abstract class ClientCallOf<TArgs> : RemoteCall
    where TArgs : struct, ICallArguments<TArgs>
{
    private TArgs staged;

    private protected ClientCallOf(NetworkComponent component, int index)
        : base(component, index)
    {
    }

    internal override void RunDecoded(ulong sender) => Run(sender);

    internal override void DecodeArguments(NetReader reader) => staged = TArgs.Read(reader);

    internal override void WriteArguments(NetWriter writer) => staged.Write(writer);

    /// <summary>Runs the handler on every client, or on <paramref name="targets"/> only (the host's own client
    /// directly). Server only.</summary>
    private protected void Send(IReadOnlyCollection<ulong>? targets, in TArgs arguments)
    {
        staged = arguments;
        var c = Component;
        if (!c.CanSendClientCall(this))
        {
            return;
        }

        var manager = c.NetworkManager!;
        manager.SendClientCall(this, targets);
        if (manager.IsHost && (targets is null || targets.Contains(manager.LocalClientId)))
        {
            Run(NetworkManager.ServerClientId);
        }
    }

    private protected abstract void Dispatch(in TArgs arguments);

    private protected override void Handle() => Dispatch(staged);
}

public sealed class ClientCall : ClientCallOf<CallArguments>
{
    private readonly Action handler;

    internal ClientCall(NetworkComponent component, int index, Action handler)
        : base(component, index) => this.handler = handler;

    /// <summary>Runs the handler on every client (the host's own client directly). Server only.</summary>
    public void Invoke() => Send(null, default);

    /// <summary>Runs the handler on the chosen clients only. Server only.</summary>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds) => Send(clientIds, default);

    private protected override void Dispatch(in CallArguments a) => handler();
}

public sealed class ClientCall<T1> : ClientCallOf<CallArguments<T1>>
{
    private readonly Action<T1> handler;

    internal ClientCall(NetworkComponent component, int index, Action<T1> handler)
        : base(component, index) => this.handler = handler;

    /// <inheritdoc cref="ClientCall.Invoke"/>
    public void Invoke(T1 a1) => Send(null, new(a1));

    /// <inheritdoc cref="ClientCall.InvokeOn"/>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1) => Send(clientIds, new(a1));

    private protected override void Dispatch(in CallArguments<T1> a) => handler(a.A1);
}

public sealed class ClientCall<T1, T2> : ClientCallOf<CallArguments<T1, T2>>
{
    private readonly Action<T1, T2> handler;

    internal ClientCall(NetworkComponent component, int index, Action<T1, T2> handler)
        : base(component, index) => this.handler = handler;

    /// <inheritdoc cref="ClientCall.Invoke"/>
    public void Invoke(T1 a1, T2 a2) => Send(null, new(a1, a2));

    /// <inheritdoc cref="ClientCall.InvokeOn"/>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1, T2 a2) => Send(clientIds, new(a1, a2));

    private protected override void Dispatch(in CallArguments<T1, T2> a) => handler(a.A1, a.A2);
}

public sealed class ClientCall<T1, T2, T3> : ClientCallOf<CallArguments<T1, T2, T3>>
{
    private readonly Action<T1, T2, T3> handler;

    internal ClientCall(NetworkComponent component, int index, Action<T1, T2, T3> handler)
        : base(component, index) => this.handler = handler;

    /// <inheritdoc cref="ClientCall.Invoke"/>
    public void Invoke(T1 a1, T2 a2, T3 a3) => Send(null, new(a1, a2, a3));

    /// <inheritdoc cref="ClientCall.InvokeOn"/>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1, T2 a2, T3 a3) => Send(clientIds, new(a1, a2, a3));

    private protected override void Dispatch(in CallArguments<T1, T2, T3> a) => handler(a.A1, a.A2, a.A3);
}

public sealed class ClientCall<T1, T2, T3, T4> : ClientCallOf<CallArguments<T1, T2, T3, T4>>
{
    private readonly Action<T1, T2, T3, T4> handler;

    internal ClientCall(NetworkComponent component, int index, Action<T1, T2, T3, T4> handler)
        : base(component, index) => this.handler = handler;

    /// <inheritdoc cref="ClientCall.Invoke"/>
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Send(null, new(a1, a2, a3, a4));

    /// <inheritdoc cref="ClientCall.InvokeOn"/>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1, T2 a2, T3 a3, T4 a4) => Send(clientIds, new(a1, a2, a3, a4));

    private protected override void Dispatch(in CallArguments<T1, T2, T3, T4> a) => handler(a.A1, a.A2, a.A3, a.A4);
}
