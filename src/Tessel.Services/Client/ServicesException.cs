/*
 * Carries a failed service call to its caller as a machine-readable code, an HTTP status and a
 * message. The base class holds the data and its full constructor fills it in. Three sealed
 * subclasses add only a type, so a caller can catch lobby, relay or sign-in failures separately,
 * or all of them through the base.
 */
namespace Tessel.Services;

/// <summary>A failed service call. The message is the service's stable English text.</summary>
public class ServicesException : Exception
{
    /// <summary>
    /// The other constructors here chain to this one, so Code and Status are set in one place and
    /// stay fixed. RetryAfterSeconds stays null until code in this assembly sets it.
    /// </summary>
    public ServicesException(ServiceErrorCode code, int status, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Code = code;
        Status = status;
    }

    /// <summary>
    /// With no details given, the status is 0, the same as for an unreachable service, so only Code
    /// tells the two apart.
    /// </summary>
    public ServicesException()
        : this(ServiceErrorCode.Unknown, 0, "service error")
    {
    }

    public ServicesException(string message)
        : this(ServiceErrorCode.Unknown, 0, message)
    {
    }

    public ServicesException(string message, Exception innerException)
        : this(ServiceErrorCode.Unknown, 0, message, innerException)
    {
    }

    public ServiceErrorCode Code { get; }

    /// <summary>HTTP status of the refusal; 0 when the service could not be reached.</summary>
    public int Status { get; }

    /// <summary>Seconds to wait before retrying, when the service said so.</summary>
    public int? RetryAfterSeconds { get; internal set; }
}

public sealed class LobbyServiceException : ServicesException
{
    public LobbyServiceException(ServiceErrorCode code, int status, string message, Exception? innerException = null)
        : base(code, status, message, innerException)
    {
    }

    /// <summary>
    /// Runs the base's parameterless constructor implicitly, so the message is "service error" and
    /// the code Unknown.
    /// </summary>
    public LobbyServiceException()
    {
    }

    public LobbyServiceException(string message)
        : base(message)
    {
    }

    public LobbyServiceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

public sealed class RelayServiceException : ServicesException
{
    public RelayServiceException(ServiceErrorCode code, int status, string message, Exception? innerException = null)
        : base(code, status, message, innerException)
    {
    }

    public RelayServiceException()
    {
    }

    public RelayServiceException(string message)
        : base(message)
    {
    }

    public RelayServiceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

public sealed class AuthenticationException : ServicesException
{
    public AuthenticationException(ServiceErrorCode code, int status, string message, Exception? innerException = null)
        : base(code, status, message, innerException)
    {
    }

    public AuthenticationException()
    {
    }

    public AuthenticationException(string message)
        : base(message)
    {
    }

    public AuthenticationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
