// Base of every networked component: ownership and role queries, the network-spawn moment,
// and the declarations of replicated variables (fields) and remote calls (made in the constructor):
//
//   public sealed class Horn : NetworkComponent
//   {
//       public readonly Replicated<bool> honking = new(false);                  // owner writes
//       public readonly Replicated<int> tone = new(0, ReplicatedWrite.Server);   // server writes
//       private readonly ServerCall<int> askTone;
//       private readonly ClientCall<ulong> beep;
//
//       public Horn()
//       {
//           askTone = DeclareServerCall<int>(t => { if (CallSender == OwnerClientId) tone.Value = t; });
//           beep = DeclareClientCall<ulong>(target => { ... });
//           honking.OnValueChanged += (before, now) => { ... };
//       }
//
//       public void AskTone(int t) => askTone.Invoke(t);            // runs on the server
//   }
//
// Variables are numbered by declaration order and calls by declaration order in the constructor,
// so every peer, building the same template, numbers them alike.
using System.Reflection;
using Tessel.Engine.Core;

namespace Tessel.Engine.Networking;

public abstract class NetworkComponent : Component
{
    private static readonly Dictionary<Type, FieldInfo[]> VariableFields = [];

    private readonly List<RemoteCall> calls = [];
    private ReplicatedVariable[] variables = [];
    private HashSet<string>? refusalsLogged;

    /// <summary>The networked object this component belongs to (its nearest one up the tree).</summary>
    public NetworkObject? NetworkObject { get; private set; }

    public NetworkManager? NetworkManager => NetworkObject?.Manager ?? NetworkManager.ForWorld(World);

    public bool IsSpawned => NetworkObject?.IsSpawned == true;

    public ulong NetworkObjectId => NetworkObject?.NetworkObjectId ?? 0;

    public ulong OwnerClientId => NetworkObject?.OwnerClientId ?? NetworkManager.ServerClientId;

    /// <summary>True on the copy that belongs to the local client.</summary>
    public bool IsOwner => NetworkObject?.IsOwner == true;

    public bool IsOwnedByServer => OwnerClientId == NetworkManager.ServerClientId;

    public bool IsServer => NetworkManager?.IsServer == true;

    public bool IsClient => NetworkManager?.IsClient == true;

    public bool IsHost => NetworkManager?.IsHost == true;

    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer == true;

    /// <summary>Inside a server call's handler: the client that sent it.</summary>
    public ulong CallSender { get; internal set; }

    internal IReadOnlyList<ReplicatedVariable> Variables => variables;

    internal IReadOnlyList<RemoteCall> Calls => calls;

    internal int IndexInObject { get; private set; }

    /// <summary>Called on every copy when the object is spawned on the network (before its first frame).</summary>
    protected virtual void OnNetworkSpawn()
    {
    }

    /// <summary>Called on every copy when the object leaves the network.</summary>
    protected virtual void OnNetworkDespawn()
    {
    }

    internal void InvokeNetworkSpawn() => OnNetworkSpawn();

    internal void InvokeNetworkDespawn() => OnNetworkDespawn();

    protected ServerCall DeclareServerCall(Action handler, bool requireOwnership = true) =>
        Add(new ServerCall(this, calls.Count, handler, requireOwnership));

    protected ServerCall<T1> DeclareServerCall<T1>(Action<T1> handler, bool requireOwnership = true) =>
        Add(new ServerCall<T1>(this, calls.Count, handler, requireOwnership));

    protected ServerCall<T1, T2> DeclareServerCall<T1, T2>(Action<T1, T2> handler, bool requireOwnership = true) =>
        Add(new ServerCall<T1, T2>(this, calls.Count, handler, requireOwnership));

    protected ServerCall<T1, T2, T3> DeclareServerCall<T1, T2, T3>(Action<T1, T2, T3> handler, bool requireOwnership = true) =>
        Add(new ServerCall<T1, T2, T3>(this, calls.Count, handler, requireOwnership));

    protected ServerCall<T1, T2, T3, T4> DeclareServerCall<T1, T2, T3, T4>(Action<T1, T2, T3, T4> handler, bool requireOwnership = true) =>
        Add(new ServerCall<T1, T2, T3, T4>(this, calls.Count, handler, requireOwnership));

    protected ClientCall DeclareClientCall(Action handler) => Add(new ClientCall(this, calls.Count, handler));

    protected ClientCall<T1> DeclareClientCall<T1>(Action<T1> handler) => Add(new ClientCall<T1>(this, calls.Count, handler));

    protected ClientCall<T1, T2> DeclareClientCall<T1, T2>(Action<T1, T2> handler) => Add(new ClientCall<T1, T2>(this, calls.Count, handler));

    protected ClientCall<T1, T2, T3> DeclareClientCall<T1, T2, T3>(Action<T1, T2, T3> handler) => Add(new ClientCall<T1, T2, T3>(this, calls.Count, handler));

    protected ClientCall<T1, T2, T3, T4> DeclareClientCall<T1, T2, T3, T4>(Action<T1, T2, T3, T4> handler) =>
        Add(new ClientCall<T1, T2, T3, T4>(this, calls.Count, handler));

    internal void Bind(NetworkObject owner, int index)
    {
        NetworkObject = owner;
        IndexInObject = index;
        variables = FindVariables();
        for (var i = 0; i < variables.Length; i++)
        {
            variables[i].Bind(this, i);
        }
    }

    internal void Unbind()
    {
        foreach (var v in variables)
        {
            v.Dirty = false;
        }
    }

    internal bool CanWriteLocally(ReplicatedVariable variable)
    {
        var manager = NetworkManager;
        if (manager is null || !manager.IsListening)
        {
            return true;
        }

        return variable.WritePermission == ReplicatedWrite.Server ? manager.IsServer : IsOwner;
    }

    internal void ReportRefusedWrite(ReplicatedVariable variable)
    {
        LogOnce("write", $"{GetType().Name}: this peer may not write a variable whose write permission is {variable.WritePermission}");
    }

    internal void MarkDirty(ReplicatedVariable variable) => NetworkManager?.MarkDirty(variable);

    internal bool CanSendServerCall(ServerCallBase call)
    {
        var manager = NetworkManager;
        if (manager is null || !manager.IsListening || !IsSpawned)
        {
            LogOnce("call-unspawned", $"{GetType().Name}: a server call needs a spawned object and a running session");
            return false;
        }

        if (call.RequireOwnership && OwnerClientId != manager.LocalClientId)
        {
            LogOnce("call-owner", $"{GetType().Name}: only the owner may send this server call");
            return false;
        }

        return true;
    }

    internal bool CanSendClientCall(RemoteCall call)
    {
        var manager = NetworkManager;
        if (manager is null || !manager.IsServer || !IsSpawned)
        {
            LogOnce("clientcall", $"{GetType().Name}: client calls are sent by the server for a spawned object");
            return false;
        }

        return true;
    }

    private void LogOnce(string key, string message)
    {
        refusalsLogged ??= [];
        if (refusalsLogged.Add(key))
        {
            World.Log.Warning(message);
        }
    }

    private T Add<T>(T call)
        where T : RemoteCall
    {
        calls.Add(call);
        return call;
    }

    private ReplicatedVariable[] FindVariables()
    {
        var type = GetType();
        FieldInfo[] fields;
        lock (VariableFields)
        {
            if (!VariableFields.TryGetValue(type, out fields!))
            {
                fields = CollectFields(type);
                VariableFields[type] = fields;
            }
        }

        var result = new ReplicatedVariable[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            result[i] = fields[i].GetValue(this) as ReplicatedVariable
                ?? throw new InvalidOperationException($"{type.Name}.{fields[i].Name} is a replicated variable field left null");
        }

        return result;
    }

    // Declaration order, base classes first, so every peer numbers the variables alike.
    private static FieldInfo[] CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(NetworkComponent); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(ReplicatedVariable).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken));
        }

        return [.. list];
    }
}
