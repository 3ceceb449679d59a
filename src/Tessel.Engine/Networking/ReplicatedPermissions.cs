namespace Tessel.Engine.Networking;

/// <summary>Which copies may write a replicated variable.</summary>
public enum ReplicatedWrite : byte
{
    /// <summary>Only the copy owned by the object's owner.</summary>
    Owner,

    /// <summary>Only the server's copy.</summary>
    Server,
}

/// <summary>Which peers receive a replicated variable's value.</summary>
public enum ReplicatedRead : byte
{
    Everyone,

    /// <summary>Only the owner (and the server); others keep the initial value.</summary>
    Owner,
}
