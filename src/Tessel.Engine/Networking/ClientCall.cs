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
        Run(() => handler(), sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets)
    {
        var c = Component;
        if (!c.CanSendClientCall(this))
        {
            return;
        }

        var manager = c.NetworkManager!;
        manager.SendClientCall(this, targets, w =>
        {
            _ = w;
        });
        if (manager.IsHost && (targets is null || targets.Contains(manager.LocalClientId)))
        {
            Run(() => handler(), NetworkManager.ServerClientId);
        }
    }

    internal override void DecodeArguments(NetReader reader)
    {
        _ = reader;
    }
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
        Run(() => handler(s1), sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1)
    {
        var c = Component;
        if (!c.CanSendClientCall(this))
        {
            return;
        }

        var manager = c.NetworkManager!;
        manager.SendClientCall(this, targets, w =>
        {
            NetCodec<T1>.Write(w, a1);
        });
        if (manager.IsHost && (targets is null || targets.Contains(manager.LocalClientId)))
        {
            Run(() => handler(a1), NetworkManager.ServerClientId);
        }
    }

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
    }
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
        Run(() => handler(s1, s2), sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1, T2 a2)
    {
        var c = Component;
        if (!c.CanSendClientCall(this))
        {
            return;
        }

        var manager = c.NetworkManager!;
        manager.SendClientCall(this, targets, w =>
        {
            NetCodec<T1>.Write(w, a1);
            NetCodec<T2>.Write(w, a2);
        });
        if (manager.IsHost && (targets is null || targets.Contains(manager.LocalClientId)))
        {
            Run(() => handler(a1, a2), NetworkManager.ServerClientId);
        }
    }

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
        s2 = NetCodec<T2>.Read(reader);
    }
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
        Run(() => handler(s1, s2, s3), sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1, T2 a2, T3 a3)
    {
        var c = Component;
        if (!c.CanSendClientCall(this))
        {
            return;
        }

        var manager = c.NetworkManager!;
        manager.SendClientCall(this, targets, w =>
        {
            NetCodec<T1>.Write(w, a1);
            NetCodec<T2>.Write(w, a2);
            NetCodec<T3>.Write(w, a3);
        });
        if (manager.IsHost && (targets is null || targets.Contains(manager.LocalClientId)))
        {
            Run(() => handler(a1, a2, a3), NetworkManager.ServerClientId);
        }
    }

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
        s2 = NetCodec<T2>.Read(reader);
        s3 = NetCodec<T3>.Read(reader);
    }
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
        Run(() => handler(s1, s2, s3, s4), sender);
    }

    private void Send(IReadOnlyCollection<ulong>? targets, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var c = Component;
        if (!c.CanSendClientCall(this))
        {
            return;
        }

        var manager = c.NetworkManager!;
        manager.SendClientCall(this, targets, w =>
        {
            NetCodec<T1>.Write(w, a1);
            NetCodec<T2>.Write(w, a2);
            NetCodec<T3>.Write(w, a3);
            NetCodec<T4>.Write(w, a4);
        });
        if (manager.IsHost && (targets is null || targets.Contains(manager.LocalClientId)))
        {
            Run(() => handler(a1, a2, a3, a4), NetworkManager.ServerClientId);
        }
    }

    internal override void DecodeArguments(NetReader reader)
    {
        s1 = NetCodec<T1>.Read(reader);
        s2 = NetCodec<T2>.Read(reader);
        s3 = NetCodec<T3>.Read(reader);
        s4 = NetCodec<T4>.Read(reader);
    }
}
