namespace Tessel.Net.Relay;

/// <summary>
/// Everything a peer needs to reach its relay: where it is, which allocation this peer holds and the
/// allocation's secret key. Built from a host allocation or a join allocation.
/// </summary>
public sealed class RelayServerData
{
    public const string ProtocolDtls = "dtls";
    public const string ProtocolUdp = "udp";

    public RelayServerData(string host, int port, Guid allocationId, ReadOnlySpan<byte> key, bool isHost, string protocol)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        if (key.Length != RelayKeys.AllocationKeyLength)
        {
            throw new ArgumentException($"An allocation key has {RelayKeys.AllocationKeyLength} bytes.", nameof(key));
        }

        if (protocol != ProtocolDtls && protocol != ProtocolUdp)
        {
            throw new ArgumentException("The relay protocol is \"dtls\" or \"udp\".", nameof(protocol));
        }

        Host = host;
        Port = port;
        AllocationId = allocationId;
        Key = key.ToArray();
        IsHost = isHost;
        Protocol = protocol;
    }

    public string Host { get; }

    public int Port { get; }

    public Guid AllocationId { get; }

    /// <summary>The allocation's secret. Never log it.</summary>
    public ReadOnlyMemory<byte> Key { get; }

    public bool IsHost { get; }

    public string Protocol { get; }

    public bool IsEncrypted => Protocol == ProtocolDtls;

    public override string ToString() => $"relay {Host}:{Port} ({Protocol}, {(IsHost ? "host" : "client")})";
}
