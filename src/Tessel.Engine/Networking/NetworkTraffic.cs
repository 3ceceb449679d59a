// What the network manager has sent, by kind of message: how many and how many bytes (framing
// included, the transport's own headers not), for measurements and diagnostics.
namespace Tessel.Engine.Networking;

public sealed class NetworkTraffic
{
    private readonly long[] messages = new long[256];
    private readonly long[] bytes = new long[256];

    /// <summary>The kinds seen so far, with their counts.</summary>
    public IEnumerable<(string Kind, long Messages, long Bytes)> ByKind
    {
        get
        {
            for (var i = 0; i < messages.Length; i++)
            {
                if (messages[i] > 0)
                {
                    yield return (Enum.IsDefined(typeof(MessageType), (byte)i) ? ((MessageType)i).ToString() : i.ToString(), messages[i], bytes[i]);
                }
            }
        }
    }

    public long TotalBytes => bytes.Sum();

    /// <summary>Messages of one kind ("Snapshot", "Variables", "ServerCall", "ClientCall", "Spawn", ...).</summary>
    public long MessagesOf(string kind) => Enum.TryParse<MessageType>(kind, out var t) ? messages[(byte)t] : 0;

    public long BytesOf(string kind) => Enum.TryParse<MessageType>(kind, out var t) ? bytes[(byte)t] : 0;

    internal void Count(byte type, int length)
    {
        messages[type]++;
        bytes[type] += length;
    }
}
