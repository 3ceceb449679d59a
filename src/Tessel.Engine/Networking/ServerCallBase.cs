namespace Tessel.Engine.Networking;

/// <summary>The part of a server call the server checks before running it for a client.</summary>
public abstract class ServerCallBase : RemoteCall
{
    private protected ServerCallBase(NetworkComponent component, int index, bool requireOwnership)
        : base(component, index)
    {
        RequireOwnership = requireOwnership;
    }

    /// <summary>When true (the default) only the owner of the component may send this call.</summary>
    public bool RequireOwnership { get; }
}
