// Thrown when a message is shorter than its fields say, or a field holds a value outside its
// allowed range. Receive paths catch it and treat the whole message as malformed.
namespace Tessel.Net.Serialization;

public sealed class NetFormatException : Exception
{
    public NetFormatException()
    {
    }

    public NetFormatException(string message)
        : base(message)
    {
    }

    public NetFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
