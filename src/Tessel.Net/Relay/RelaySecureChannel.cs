using System.Security.Cryptography;

namespace Tessel.Net.Relay;

public enum RelayOpenResult
{
    Opened,
    BadTag,
    Replay,
}

/// <summary>
/// One direction pair of sealed traffic for one allocation: the key for what this side sends,
/// the key for what it receives, its own rising sequence and the replay window of the other side.
/// Thread-safe: LiteNetLib sends from the caller's and its logic thread.
/// </summary>
public sealed class RelaySecureChannel : IDisposable
{
    private readonly AesGcm sendAead;
    private readonly AesGcm receiveAead;
    private readonly ReplayWindow window = new();
    private readonly Lock sendLock = new();
    private readonly Lock receiveLock = new();
    private ulong nextSequence = RelayDatagram.InitialSequence();
    private long droppedBadTag;
    private long droppedReplay;
    private bool retired;

    private RelaySecureChannel(Guid allocationId, byte[] sendKey, byte[] receiveKey)
    {
        AllocationId = allocationId;
        sendAead = new AesGcm(sendKey, RelayDatagram.TagLength);
        receiveAead = new AesGcm(receiveKey, RelayDatagram.TagLength);
        CryptographicOperations.ZeroMemory(sendKey);
        CryptographicOperations.ZeroMemory(receiveKey);
    }

    public Guid AllocationId { get; }

    /// <summary>Set when the allocation is released: what arrives for it is dropped from then on.</summary>
    public bool Retired
    {
        get => Volatile.Read(ref retired);
        set => Volatile.Write(ref retired, value);
    }

    public long DroppedBadTag => Interlocked.Read(ref droppedBadTag);

    public long DroppedReplay => Interlocked.Read(ref droppedReplay);

    public static RelaySecureChannel ForPeer(Guid allocationId, ReadOnlySpan<byte> allocationKey) =>
        new(allocationId, RelayKeys.PeerToRelayKey(allocationKey), RelayKeys.RelayToPeerKey(allocationKey));

    public static RelaySecureChannel ForRelay(Guid allocationId, ReadOnlySpan<byte> allocationKey) =>
        new(allocationId, RelayKeys.RelayToPeerKey(allocationKey), RelayKeys.PeerToRelayKey(allocationKey));

    public int Seal(ReadOnlySpan<byte> plaintext, Span<byte> destination)
    {
        lock (sendLock)
        {
            return RelayDatagram.Seal(sendAead, AllocationId, nextSequence++, plaintext, destination);
        }
    }

    /// <summary>Opens a sealed datagram for this allocation; refuses forgeries and replays.</summary>
    public bool TryOpen(ReadOnlySpan<byte> datagram, Span<byte> plaintext, out int plaintextLength) =>
        Open(datagram, plaintext, out plaintextLength) == RelayOpenResult.Opened;

    public RelayOpenResult Open(ReadOnlySpan<byte> datagram, Span<byte> plaintext, out int plaintextLength)
    {
        plaintextLength = 0;
        if (!RelayDatagram.TryReadHeader(datagram, out var allocationId, out ulong sequence) || allocationId != AllocationId)
        {
            Interlocked.Increment(ref droppedBadTag);
            return RelayOpenResult.BadTag;
        }

        lock (receiveLock)
        {
            // The window is checked before the (costlier) decryption and updated only after it.
            if (!window.CanAccept(sequence))
            {
                Interlocked.Increment(ref droppedReplay);
                return RelayOpenResult.Replay;
            }

            if (!RelayDatagram.TryOpen(receiveAead, datagram, plaintext, out plaintextLength))
            {
                Interlocked.Increment(ref droppedBadTag);
                return RelayOpenResult.BadTag;
            }

            window.Accept(sequence);
            return RelayOpenResult.Opened;
        }
    }

    public void Dispose()
    {
        sendAead.Dispose();
        receiveAead.Dispose();
    }
}
