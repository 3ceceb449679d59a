/*
 * Carries the requests of the authentication, lobby and relay services to the server. SignInAsync
 * has to succeed first, as it sets the token that both SendAsync overloads need. They go through
 * SendAuthorizedAsync, which renews the sign-in once after a 401, and SendRawAsync, which performs
 * the HTTP exchange and retries once after running the restart delegate. ReadProblemAsync turns
 * error replies into exceptions made by the caller's Failure delegate. Sign-in and renewal both
 * hold signInGate, so only one of them runs at a time.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tessel.Services;

/// <summary>
/// HTTP plumbing shared by the SDK's services: JSON both ways, the bearer token, problem responses
/// turned into the calling service's exception, and one silent sign-in again when the server no
/// longer takes the token for calls (it has aged, or the server's secret changed).
/// </summary>
internal sealed class ServicesConnection : IDisposable
{
    private readonly HttpClient http;
    private readonly SessionTokenStore tokens;
    private readonly SemaphoreSlim signInGate = new(1, 1);
    /// <summary>
    /// Brings the services back up when they cannot be reached; null means a connection failure is
    /// reported at once.
    /// </summary>
    private readonly Func<CancellationToken, Task>? restart;
    /// <summary>
    /// Volatile because requests read it without taking signInGate, while a renewal on another
    /// thread may replace it.
    /// </summary>
    private volatile string? token;

    public ServicesConnection(Uri baseAddress, SessionTokenStore tokens, TimeSpan timeout, HttpMessageHandler? handler, Func<CancellationToken, Task>? restart = null)
    {
        this.restart = restart;
        // A handler passed in belongs to the caller, so disposing the client leaves it usable.
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = baseAddress;
        http.Timeout = timeout;
        this.tokens = tokens;
    }

    /// <summary>
    /// Lets each service choose the exception type; status is 0 when no HTTP response was received.
    /// </summary>
    public delegate ServicesException Failure(ServiceErrorCode code, int status, string message, Exception? inner);

    public Uri BaseAddress => http.BaseAddress!;

    public string? PlayerId { get; private set; }

    public bool IsSignedIn => PlayerId is not null;

    public async Task SignInAsync(CancellationToken cancellationToken)
    {
        await signInGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Checked inside the gate, so of two simultaneous sign-ins the second sees the first
            // one's result and fails with AlreadySignedIn.
            if (IsSignedIn)
            {
                throw new AuthenticationException(ServiceErrorCode.AlreadySignedIn, 0, "the player is already signed in");
            }

            await SignInCoreAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            signInGate.Release();
        }
    }

    /// <summary>
    /// Clears memory only. The token file stays, so a later sign-in offers the stored token again.
    /// </summary>
    public void SignOut()
    {
        PlayerId = null;
        token = null;
    }

    public async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, Failure fail, CancellationToken cancellationToken)
    {
        using var response = await SendAuthorizedAsync(method, path, body, fail, cancellationToken).ConfigureAwait(false);
        try
        {
            // A JSON body of literal null ends up here as "empty response"; a body with no JSON at
            // all raises JsonException and is reported as malformed.
            return await response.Content.ReadFromJsonAsync<T>(ServicesJson.Options, cancellationToken).ConfigureAwait(false)
                ?? throw fail(ServiceErrorCode.Unknown, (int)response.StatusCode, "empty response from the service", null);
        }
        catch (JsonException e)
        {
            throw fail(ServiceErrorCode.Unknown, (int)response.StatusCode, "malformed response from the service", e);
        }
    }

    /// <summary>
    /// Success is judged by the status alone; the reply's body is not read.
    /// </summary>
    public async Task SendAsync(HttpMethod method, string path, object? body, Failure fail, CancellationToken cancellationToken)
    {
        using var response = await SendAuthorizedAsync(method, path, body, fail, cancellationToken).ConfigureAwait(false);
    }

    public void Dispose()
    {
        http.Dispose();
        signInGate.Dispose();
    }

    private static Failure SignInFailure => (code, status, message, inner) => new AuthenticationException(code, status, message, inner);

    private async Task SignInCoreAsync(CancellationToken cancellationToken)
    {
        // The token in memory comes first, so a renewal does not read the file. With neither, null
        // is sent.
        string? stored = token ?? tokens.Load();
        HttpResponseMessage response;
        try
        {
            response = await SendRawAsync(HttpMethod.Post, "auth/anonymous", new SignInRequest(stored), null, SignInFailure, cancellationToken).ConfigureAwait(false);
        }
        catch (ServicesException e) when (stored is not null && e.Status == (int)HttpStatusCode.Unauthorized)
        {
            // A token this server never issued (an older format, another server's secret): start afresh.
            stored = null;
            // Because stored is now null, the token received counts as new below and gets saved.
            response = await SendRawAsync(HttpMethod.Post, "auth/anonymous", new SignInRequest(null), null, SignInFailure, cancellationToken).ConfigureAwait(false);
        }

        using var _ = response;
        var answer = await response.Content.ReadFromJsonAsync<SignInResponse>(ServicesJson.Options, cancellationToken).ConfigureAwait(false);
        // Checked before anything is stored, so a bad reply changes neither the file nor the
        // current session.
        if (answer is null || !SessionTokens.IsWellFormed(answer.Token))
        {
            throw new AuthenticationException(ServiceErrorCode.Unknown, (int)response.StatusCode, "malformed sign-in response");
        }

        // The server may answer with the token it was sent; the file then needs no rewrite.
        if (answer.Token != stored)
        {
            try
            {
                tokens.Save(answer.Token);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Playing on is fine; the next run simply gets a new player id.
            }
        }

        token = answer.Token;
        PlayerId = answer.PlayerId;
    }

    private async Task<HttpResponseMessage> SendAuthorizedAsync(HttpMethod method, string path, object? body, Failure fail, CancellationToken cancellationToken)
    {
        // One copy is kept for the whole call, so that after a 401 it can be compared with the
        // field to see whether another call has already renewed the token.
        string current = token ?? throw fail(ServiceErrorCode.Unauthorized, 0, "the player is not signed in", null);
        try
        {
            return await SendRawAsync(method, path, body, current, fail, cancellationToken).ConfigureAwait(false);
        }
        catch (ServicesException e) when (e.Status == (int)HttpStatusCode.Unauthorized)
        {
            // A server that restarted forgot our session; the same token signs in to the same player.
            await signInGate.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                // Suppose calls A and B both fail with token t1. A enters the gate first and
                // obtains t2; B then finds t2 instead of t1, skips the sign-in and just resends.
                if (token == current)
                {
                    try
                    {
                        await SignInCoreAsync(cancellationToken).ConfigureAwait(false);
                    }
                    catch (ServicesException again)
                    {
                        // Sign-in raises AuthenticationException; it is rewrapped so that a lobby
                        // or relay caller sees its own exception type, with the cause kept as
                        // inner.
                        throw fail(again.Code, again.Status, again.Message, again);
                    }
                }
            }
            finally
            {
                signInGate.Release();
            }

            // Outside the try, so a second 401 goes to the caller and cannot start a loop of
            // renewals.
            return await SendRawAsync(method, path, body, token!, fail, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns only successful responses, which the caller must dispose; everything else becomes an
    /// exception. A null bearer sends no Authorization header, as sign-in does.
    /// </summary>
    private async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, object? body, string? bearer, Failure fail, CancellationToken cancellationToken, bool mayRestart = true)
    {
        // Built anew on each attempt, since HttpClient refuses to send the same request message
        // twice.
        using var request = new HttpRequestMessage(method, path);
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (body is not null)
        {
            // The runtime type is passed because body is declared as object.
            request.Content = JsonContent.Create(body, body.GetType(), options: ServicesJson.Options);
        }

        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (mayRestart && restart is not null)
        {
            // The game instance that ran the embedded services has quit: run them here and retry.
            try
            {
                await restart(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception again) when (again is not OperationCanceledException)
            {
                // Reports the first connection error, not the failed restart, as the cause.
                // Cancellation passes through unchanged.
                throw fail(ServiceErrorCode.ServiceUnavailable, 0, "the online services cannot be reached", e);
            }

            // With mayRestart false, another connection failure falls to the next catch, so there
            // is one retry at most.
            return await SendRawAsync(method, path, body, bearer, fail, cancellationToken, mayRestart: false).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw fail(ServiceErrorCode.ServiceUnavailable, 0, "the online services cannot be reached", e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient signals its own timeout as a cancellation too; the filter leaves the
            // caller's cancellation alone. A timeout triggers no restart.
            throw fail(ServiceErrorCode.ServiceUnavailable, 0, "the online services did not answer in time", e);
        }

        if (response.IsSuccessStatusCode)
        {
            return response;
        }

        using (response)
        {
            throw await ReadProblemAsync(response, fail, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw. The message is taken from "detail", else
    /// "title", else the status text.
    /// </summary>
    private static async Task<ServicesException> ReadProblemAsync(HttpResponseMessage response, Failure fail, CancellationToken cancellationToken)
    {
        int status = (int)response.StatusCode;
        string message = $"the service answered {status}";
        var code = ServiceErrorCode.Unknown;
        try
        {
            using var problem = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false), default, cancellationToken).ConfigureAwait(false);
            var root = problem.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("detail", out var detail) && detail.ValueKind == JsonValueKind.String)
                {
                    message = detail.GetString()!;
                }
                else if (root.TryGetProperty("title", out var title) && title.ValueKind == JsonValueKind.String)
                {
                    message = title.GetString()!;
                }

                if (root.TryGetProperty("code", out var codeText) && codeText.ValueKind == JsonValueKind.String)
                {
                    Enum.TryParse(codeText.GetString(), out code);
                }
            }
        }
        catch (JsonException)
        {
            // Not a problem document (a proxy's page, say); the status text has to do.
        }

        // A code named in the body wins; otherwise the status decides. A 429 without one gives
        // RateLimited, while a 500 stays Unknown.
        if (code == ServiceErrorCode.Unknown)
        {
            code = status switch
            {
                401 => ServiceErrorCode.Unauthorized,
                403 => ServiceErrorCode.Forbidden,
                429 => ServiceErrorCode.RateLimited,
                _ => ServiceErrorCode.Unknown,
            };
        }

        var exception = fail(code, status, message, null);
        // Delta is set only when Retry-After holds seconds; a header with a date leaves
        // RetryAfterSeconds untouched.
        if (response.Headers.RetryAfter?.Delta is { } delay)
        {
            exception.RetryAfterSeconds = (int)Math.Ceiling(delay.TotalSeconds);
        }

        return exception;
    }
}
