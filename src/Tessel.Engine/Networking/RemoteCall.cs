// The untyped side of a server call or client call: its place in its component and the decoding
// step that stages arguments before anything runs, so a malformed call changes nothing.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public abstract class RemoteCall
{
    private protected RemoteCall(NetworkComponent component, int index)
    {
        Component = component;
        Index = index;
    }

    public NetworkComponent Component { get; }

    internal int Index { get; }

    internal abstract void DecodeArguments(NetReader reader);

    internal abstract void RunDecoded(ulong sender);

    /// <summary>Writes the staged arguments (set by Invoke or decoded).</summary>
    internal abstract void WriteArguments(NetWriter writer);

    /// <summary>Calls the handler with the staged arguments.</summary>
    private protected abstract void Handle();

    /// <summary>Runs the handler on the staged arguments with <paramref name="sender"/> as the call's sender.
    /// The arguments live in the call's own fields, so no call allocates a closure.</summary>
    private protected void Run(ulong sender)
    {
        var previous = Component.CallSender;
        Component.CallSender = sender;
        try
        {
            Handle();
        }
        catch (Exception e)
        {
            Component.World.Log.Error($"remote call handler of {Component.GetType().Name} failed: {e}");
        }
        finally
        {
            Component.CallSender = previous;
        }
    }
}
