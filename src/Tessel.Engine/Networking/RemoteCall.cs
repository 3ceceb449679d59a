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

    private protected void Run(Action body, ulong sender)
    {
        var previous = Component.CallSender;
        Component.CallSender = sender;
        try
        {
            body();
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
