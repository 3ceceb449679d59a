namespace Tessel.Engine.Networking;

/// <summary>First byte of every message inside a packet.</summary>
internal enum MessageType : byte
{
    Hello = 1,
    Welcome = 2,
    Spawn = 3,
    Despawn = 4,
    SyncDone = 5,
    Variables = 10,
    ServerCall = 11,
    Snapshot = 12,
    ClientCall = 13,
}
