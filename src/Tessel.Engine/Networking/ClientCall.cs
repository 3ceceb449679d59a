// Client calls: sent by the server and run on every client, or only on chosen ones.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public sealed class ClientCall : RemoteCall
{
    private readonly Action handler;

    internal ClientCall(NetworkComponent component, int index, Action handler)
        : base(component, index)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on every client (the host's own client directly). Server only.</summary>
    public void Invoke()
    {
        Send(null);
    }

    /// <summary>Runs the handler on the chosen clients only. Server only.</summary>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds)
    {
        Send(clientIds);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets)
    {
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

public sealed class ClientCall<T1> : RemoteCall
{
    private readonly Action<T1> handler;
    private T1 s1 = default!;

    internal ClientCall(NetworkComponent component, int index, Action<T1> handler)
        : base(component, index)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on every client (the host's own client directly). Server only.</summary>
    public void Invoke(T1 a1)
    {
        Send(null, a1);
    }

    /// <summary>Runs the handler on the chosen clients only. Server only.</summary>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1)
    {
        Send(clientIds, a1);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1)
    {
        s1 = a1;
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

public sealed class ClientCall<T1, T2> : RemoteCall
{
    private readonly Action<T1, T2> handler;
    private T1 s1 = default!;
    private T2 s2 = default!;

    internal ClientCall(NetworkComponent component, int index, Action<T1, T2> handler)
        : base(component, index)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on every client (the host's own client directly). Server only.</summary>
    public void Invoke(T1 a1, T2 a2)
    {
        Send(null, a1, a2);
    }

    /// <summary>Runs the handler on the chosen clients only. Server only.</summary>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1, T2 a2)
    {
        Send(clientIds, a1, a2);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1, T2 a2)
    {
        s1 = a1;
        s2 = a2;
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

public sealed class ClientCall<T1, T2, T3> : RemoteCall
{
    private readonly Action<T1, T2, T3> handler;
    private T1 s1 = default!;
    private T2 s2 = default!;
    private T3 s3 = default!;

    internal ClientCall(NetworkComponent component, int index, Action<T1, T2, T3> handler)
        : base(component, index)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on every client (the host's own client directly). Server only.</summary>
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        Send(null, a1, a2, a3);
    }

    /// <summary>Runs the handler on the chosen clients only. Server only.</summary>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1, T2 a2, T3 a3)
    {
        Send(clientIds, a1, a2, a3);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1, T2 a2, T3 a3)
    {
        s1 = a1;
        s2 = a2;
        s3 = a3;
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

public sealed class ClientCall<T1, T2, T3, T4> : RemoteCall
{
    private readonly Action<T1, T2, T3, T4> handler;
    private T1 s1 = default!;
    private T2 s2 = default!;
    private T3 s3 = default!;
    private T4 s4 = default!;

    internal ClientCall(NetworkComponent component, int index, Action<T1, T2, T3, T4> handler)
        : base(component, index)
    {
        this.handler = handler;
    }

    /// <summary>Runs the handler on every client (the host's own client directly). Server only.</summary>
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        Send(null, a1, a2, a3, a4);
    }

    /// <summary>Runs the handler on the chosen clients only. Server only.</summary>
    public void InvokeOn(IReadOnlyCollection<ulong> clientIds, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        Send(clientIds, a1, a2, a3, a4);
    }

    internal override void RunDecoded(ulong sender)
    {
        Run(sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        s1 = a1;
        s2 = a2;
        s3 = a3;
        s4 = a4;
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
