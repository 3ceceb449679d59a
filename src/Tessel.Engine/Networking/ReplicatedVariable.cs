// The untyped side of a replicated variable: its place in its component, its permissions and
// its dirty flag. The network manager works with this; components use Replicated<T>.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public abstract class ReplicatedVariable
{
    private protected ReplicatedVariable(ReplicatedRead read, ReplicatedWrite write)
    {
        ReadPermission = read;
        WritePermission = write;
    }

    public ReplicatedRead ReadPermission { get; }

    public ReplicatedWrite WritePermission { get; }

    /// <summary>How often one client may write this variable on the server.</summary>
    public RequestQuota Quota { get; private protected set; } = RequestQuota.DefaultWrite;

    /// <summary>The component this variable belongs to, once its object is spawned.</summary>
    public NetworkComponent? Component { get; private set; }

    internal int Index { get; private set; }

    /// <summary>Its number among all the variables of its networked object: what names it on the wire.</summary>
    internal int Slot { get; set; }

    internal bool Dirty { get; set; }

    /// <summary>The client the current value came from (not sent back to it); <see cref="ulong.MaxValue"/> for none.</summary>
    internal ulong Origin { get; set; } = ulong.MaxValue;

    internal void Bind(NetworkComponent component, int index)
    {
        Component = component;
        Index = index;
        Dirty = false;
        Origin = ulong.MaxValue;
    }

    internal void Unbind() => Component = null;

    /// <summary>A bool: its value goes as one bit beside the variable's number in a message of changes.</summary>
    internal abstract bool IsBit { get; }

    /// <summary>The value as that bit.</summary>
    internal abstract bool Bit { get; }

    internal abstract void WriteValue(NetWriter writer);

    /// <summary>Stages a bool's value read from its bit.</summary>
    internal abstract void DecodeBit(bool bit);

    internal abstract void WriteInitialValue(NetWriter writer);

    /// <summary>Decodes a value into a staging slot without applying it, so a malformed message changes nothing.</summary>
    internal abstract void Decode(NetReader reader);

    /// <summary>Whether the staged value passes the built-in checks and the declaration's own.</summary>
    internal abstract bool AcceptsDecoded();

    /// <summary>Applies the staged value; notifies only when <paramref name="notify"/> and it changed.</summary>
    internal abstract bool ApplyDecoded(bool notify);

    /// <summary>Decodes and applies in one go (typed, no boxing) for trusted streams.</summary>
    internal abstract void ReadAndApply(NetReader reader, bool notify);

    internal bool IsWritableBy(ulong clientId, bool isServer)
    {
        var component = Component;
        if (component is null)
        {
            return true;
        }

        return WritePermission == ReplicatedWrite.Server ? isServer : component.OwnerClientId == clientId;
    }
}
