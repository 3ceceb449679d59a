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

    /// <summary>How often one client may send this call.</summary>
    public RequestQuota Quota { get; private protected set; } = RequestQuota.DefaultCall;

    /// <summary>Whether the decoded arguments pass the built-in checks and the declaration's own.</summary>
    internal abstract bool AcceptsDecoded();
}
