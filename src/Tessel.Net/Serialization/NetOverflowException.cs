// Thrown when a write would take a message past its writer's capacity: a sender-side bug
// (an oversized message), never something a remote peer can cause.
namespace Tessel.Net.Serialization;

public sealed class NetOverflowException : Exception
{
    public NetOverflowException()
    {
    }

    public NetOverflowException(string message)
        : base(message)
    {
    }

    public NetOverflowException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
