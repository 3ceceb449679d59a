/*
 * Lets service code refuse a request by throwing one exception that holds the HTTP status, the
 * error code and the message. The four static factories fix the status for common refusals, while
 * the public three-argument constructor serves other statuses.
 */
using Microsoft.AspNetCore.Http;

namespace Tessel.Services.Server;

/// <summary>A refusal with a stable English message; becomes a problem response.</summary>
public sealed class ServiceError : Exception
{
    public ServiceError(int status, ServiceErrorCode code, string message)
        : base(message)
    {
        Status = status;
        Code = code;
    }

    public ServiceError()
        : this(StatusCodes.Status500InternalServerError, ServiceErrorCode.Unknown, "service error")
    {
    }

    public ServiceError(string message)
        : this(StatusCodes.Status400BadRequest, ServiceErrorCode.InvalidRequest, message)
    {
    }

    /// <summary>
    /// Sets both properties itself because the three-argument constructor takes no inner exception.
    /// Wrapping another exception counts as a server failure, 500 and Unknown, whereas the
    /// constructor with a message alone gives 400 and InvalidRequest.
    /// </summary>
    public ServiceError(string message, Exception innerException)
        : base(message, innerException)
    {
        Status = StatusCodes.Status500InternalServerError;
        Code = ServiceErrorCode.Unknown;
    }

    public int Status { get; }

    public ServiceErrorCode Code { get; }

    /// <summary>Seconds the caller should wait (rate limits only).</summary>
    public int? RetryAfterSeconds { get; init; }

    public static ServiceError Invalid(string message) => new(StatusCodes.Status400BadRequest, ServiceErrorCode.InvalidRequest, message);

    public static ServiceError Forbidden(string message) => new(StatusCodes.Status403Forbidden, ServiceErrorCode.Forbidden, message);

    public static ServiceError NotFound(ServiceErrorCode code, string message) => new(StatusCodes.Status404NotFound, code, message);

    public static ServiceError Conflict(ServiceErrorCode code, string message) => new(StatusCodes.Status409Conflict, code, message);
}
