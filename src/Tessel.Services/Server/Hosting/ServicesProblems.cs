/*
 * Carries refusals and request bodies across the HTTP boundary. ReadBody turns a JSON body into an
 * object and reports bad input by throwing ServiceError, and From turns a ServiceError into a
 * problem response with its status, message and code. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tessel.Services.Server.Hosting;

/// <summary>Turns refusals into RFC 7807 problem responses and reads request bodies strictly.</summary>
internal static class ServicesProblems
{
    public const int MaxBodyBytes = 64 * 1024;

    public static IResult From(ServiceError error, HttpContext context)
    {
        // Headers go straight onto the response here, since the result returned below is only
        // written out later.
        if (error.RetryAfterSeconds is int seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        }

        if (error.Status == StatusCodes.Status401Unauthorized)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
        }

        return Results.Problem(
            detail: error.Message,
            statusCode: error.Status,
            title: TitleOf(error.Status),
            extensions: new Dictionary<string, object?> { ["code"] = error.Code.ToString() });
    }

    public static async Task<T> ReadBody<T>(HttpContext context)
        where T : class
    {
        // A body sent without a Content-Length gives null, which doesn't match this pattern.
        // Kestrel's own limit, set from the same constant in ServicesHost, then stops the read,
        // and that failure comes out below as a malformed body.
        if (context.Request.ContentLength is > MaxBodyBytes)
        {
            throw new ServiceError(StatusCodes.Status413PayloadTooLarge, ServiceErrorCode.InvalidRequest, "request body too large");
        }

        try
        {
            // The JSON literal null deserializes to null, so it is refused here and callers never
            // get a null body.
            return await context.Request.ReadFromJsonAsync<T>(ServicesJson.Options, context.RequestAborted)
                ?? throw ServiceError.Invalid("missing request body");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or BadHttpRequestException)
        {
            throw ServiceError.Invalid("malformed request body");
        }
    }

    private static string TitleOf(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        409 => "Conflict",
        413 => "Payload Too Large",
        429 => "Too Many Requests",
        503 => "Service Unavailable",
        _ => "Error",
    };
}
