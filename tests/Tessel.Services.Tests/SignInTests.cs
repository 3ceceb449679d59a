/*
 * Exercises anonymous sign-in end to end: session tokens kept in files, the answers to calls
 * without a valid token, renewal of a forgotten session, and what a restarted or different server
 * makes of a stored token. Each test starts its own host through TestServices, on the store named
 * by the virtual Store property, then acts through SDK clients, raw HTTP requests or both. Raw
 * requests show the server's own answer, which an SDK client can hide by signing in again.
 * SignInOnRedisTests overrides Store, so the inherited tests run once more against Redis.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Tessel.Services.Tests;

public class SignInTests
{
    /// <summary>
    /// Tests must pass this to StartAsync, whose default is the in-memory store: one that forgot
    /// would run in memory under the Redis class too.
    /// </summary>
    protected virtual TestStore Store => TestStore.InMemory;

    [Fact]
    public async Task TheSamePlayerComesBackOnTheNextRunFromAPrivateTokenFile()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var first = await services.ClientAsync("install");
        string playerId = first.Authentication.PlayerId!;

        // A run is imitated by a new client over the same token folder. It finds the first
        // client's file and comes back as that player, while "other" starts with an empty folder.
        var nextRun = await services.ClientAsync("install");
        var otherInstall = await services.ClientAsync("other");

        Assert.Equal(playerId, nextRun.Authentication.PlayerId);
        Assert.NotEqual(playerId, otherInstall.Authentication.PlayerId);
        // A single file also shows that the second sign-in left no extra token file behind.
        var file = Assert.Single(Directory.GetFiles(services.TokenFolder("install")));
        // File.GetUnixFileMode throws on Windows. Elsewhere the match is exact, so any group or
        // other permission bit fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        Assert.True(SessionTokens.IsWellFormed(File.ReadAllText(file)));
    }

    [Fact]
    public async Task SigningInTwiceFailsAndCallsNeedASignIn()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var client = await services.ClientAsync("c", signIn: false);

        Assert.False(client.Authentication.IsSignedIn);
        await Assert.ThrowsAsync<LobbyServiceException>(() => client.Lobbies.QueryLobbiesAsync());
        await client.Authentication.SignInAnonymouslyAsync();
        Assert.True(client.Authentication.IsSignedIn);
        // The code is checked as well, since the exception type alone would not tell this refusal
        // from another sign-in failure.
        var again = await Assert.ThrowsAsync<AuthenticationException>(() => client.Authentication.SignInAnonymouslyAsync());
        Assert.Equal(ServiceErrorCode.AlreadySignedIn, again.Code);
    }

    /// <summary>
    /// The cases are no header, a scheme with an empty token, a token the host never issued, a
    /// wrong scheme, and text with spaces. No lobby exists in the DELETE case, so a 401 there shows
    /// the token is judged before the lobby is looked up.
    /// </summary>
    [Theory]
    [InlineData("POST", "lobbies/query", null)]
    [InlineData("GET", "lobbies/joined", "Bearer ")]
    [InlineData("POST", "relay/allocations", "Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("DELETE", "lobbies/AAAAAAAAAAAAAAAAAAAAAA", "Basic dXNlcjpwYXNz")]
    [InlineData("POST", "relay/join", "Bearer not a token")]
    public async Task CallsWithoutAValidTokenGet401ProblemDetails(string method, string path, string? authorization)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        using var http = new HttpClient { BaseAddress = services.Address };
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = JsonContent.Create(new { }) };
        if (authorization is not null)
        {
            // Skips the client-side header parsing, so that malformed values reach the server
            // exactly as written.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var problem = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
        Assert.Equal("a valid session token is required", problem!["detail"].ToString());
    }

    [Fact]
    public async Task AMalformedTokenCannotSignIn()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        using var http = new HttpClient { BaseAddress = services.Address };

        // A token of the wrong shape is a bad request here, whereas a well-formed one with a wrong
        // signature is answered with a new player (see the made-up token test).
        using var response = await http.PostAsJsonAsync("auth/anonymous", new { token = "short" });

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task AnIdleSessionIsForgottenAndSilentlyRenewed()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var client = await services.ClientAsync("idle");
        string playerId = client.Authentication.PlayerId!;

        // The host runs on this manual clock, so two idle days pass at once. The clock must move
        // before the sweep, which would otherwise find a session just used.
        services.Time.Advance(TimeSpan.FromDays(2));
        services.Host.Sweep();
        using var http = new HttpClient { BaseAddress = services.Address };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(Directory.GetFiles(services.TokenFolder("idle")).Single()));
        // Sent before the SDK client's next call, because that call renews the session and could
        // make the server know this token again.
        using var forgotten = await http.GetAsync("lobbies/joined");
        // No sign-in is requested here: the call succeeds only if the client renews its session by
        // itself.
        await client.Lobbies.CreateLobbyAsync("Volta", 2);

        Assert.Equal(HttpStatusCode.Unauthorized, forgotten.StatusCode);

        Assert.Equal(playerId, client.Authentication.PlayerId);
    }

    [Fact]
    public async Task ARestartedServerKnowsItsPlayersAndAnotherServersTokenLeadsToAFreshSignIn()
    {
        // Tokens and key live outside the folders TestServices deletes on disposal, so they
        // outlast the first host.
        string folder = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));
        string keyFile = Path.Combine(folder, "server", "services.key");
        try
        {
            string playerId;
            string stored;
            await using (var first = await TestServices.StartAsync(store: Store, keyFile: keyFile))
            {
                playerId = (await SignedIn(first.Address, folder)).Authentication.PlayerId!;
                // The token file's path depends on the server address as well as the folder, so it
                // is asked of the store, not guessed.
                stored = File.ReadAllText(new SessionTokenStore(folder, first.Address).FilePath);
            }

            // The same key file on another port: a restart. A fresh secret: a server that never issued the token.
            await using var restarted = await TestServices.StartAsync(store: Store, keyFile: keyFile);
            await using var stranger = await TestServices.StartAsync(store: Store);
            // Both hosts listen on new ports, so the token is copied to where a client of each
            // address will look. This has to happen before the clients sign in.
            File.WriteAllText(new SessionTokenStore(folder, restarted.Address).FilePath, stored);
            File.WriteAllText(new SessionTokenStore(folder, stranger.Address).FilePath, stored);

            using var again = await SignedIn(restarted.Address, folder);
            using var elsewhere = await SignedIn(stranger.Address, folder);
            await elsewhere.Lobbies.QueryLobbiesAsync();

            // No Redis prefix was passed to any of the three hosts, so they share no stored data:
            // the player id survives through the token and the key file alone.
            Assert.Equal(playerId, again.Authentication.PlayerId);
            Assert.NotEqual(playerId, elsewhere.Authentication.PlayerId);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            }
        }
        finally
        {
            // The hosts and clients declared inside the try block are disposed before this runs,
            // so nothing of theirs is still using the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AMadeUpTokenIsRefusedForCallsAndNeverSignsInAsThePlayerItNames(bool copiesARealPlayer)
    {
        await using var services = await TestServices.StartAsync(store: Store);
        var real = await services.ClientAsync("real");
        string realToken = File.ReadAllText(Directory.GetFiles(services.TokenFolder("real")).Single());
        var bytes = System.Buffers.Text.Base64Url.DecodeFromChars(realToken);
        // With false the token names a random player. With true it keeps the real player's id, and
        // only the signature is wrong.
        if (!copiesARealPlayer)
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(bytes.AsSpan(0, SessionTokens.PlayerIdBytes));
        }

        // Flipping one bit is certain to change the byte (0x40 becomes 0x41) and keeps the length,
        // so the token stays well formed.
        bytes[^1] ^= 1; // any signature but the server's
        string madeUp = System.Buffers.Text.Base64Url.EncodeToString(bytes);
        // A player id is the Base64Url text of the token's leading PlayerIdBytes bytes, so the id
        // a token claims can be worked out without the server.
        string named = System.Buffers.Text.Base64Url.EncodeToString(bytes.AsSpan(0, SessionTokens.PlayerIdBytes));
        using var http = new HttpClient { BaseAddress = services.Address };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", madeUp);

        using var call = await http.GetAsync("lobbies/joined");
        using var signIn = await http.PostAsJsonAsync("auth/anonymous", new { token = madeUp });
        var answer = await signIn.Content.ReadFromJsonAsync<SignInResponse>();

        // Guards the test itself: a malformed token would be refused for its shape, and the
        // signature would not be what was tested.
        Assert.True(SessionTokens.IsWellFormed(madeUp));
        Assert.Equal(HttpStatusCode.Unauthorized, call.StatusCode);
        // In the true case this also confirms that the id was cut from the token correctly,
        // without which the next check would prove nothing.
        Assert.Equal(copiesARealPlayer, named == real.Authentication.PlayerId);
        Assert.NotEqual(named, answer!.PlayerId);
        Assert.NotEqual(madeUp, answer.Token);
    }

    [Fact]
    public async Task ATokenFileFromBeforeSignedTokensLeadsToAFreshSignIn()
    {
        await using var services = await TestServices.StartAsync(store: Store);
        // Same folder and address as ClientAsync("old") will use, so that client finds the file
        // planted here.
        var store = new SessionTokenStore(services.TokenFolder("old"), services.Address);
        Directory.CreateDirectory(store.Directory);
        const string unsigned = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"; // 32 random bytes, as tokens used to be
        File.WriteAllText(store.FilePath, unsigned);

        var client = await services.ClientAsync("old");
        await client.Lobbies.QueryLobbiesAsync();

        Assert.True(client.Authentication.IsSignedIn);
        // The file must have been overwritten with the new token, or the next run would present
        // the unsigned one again.
        Assert.NotEqual(unsigned, File.ReadAllText(store.FilePath));
    }

    /// <summary>
    /// Takes an address and folder so that one folder can serve several hosts. No TestServices
    /// tracks the client, so disposing it is up to the caller.
    /// </summary>
    private static async Task<ServicesClient> SignedIn(Uri address, string folder)
    {
        var client = new ServicesClient(new ServicesClientOptions { Address = address, TokenDirectory = folder, StartEmbeddedWhenSilent = false });
        await client.InitializeAsync();
        await client.Authentication.SignInAnonymouslyAsync();
        return client;
    }
}

/// <summary>The same tests with the lobbies, limits and relay allocations on Redis.</summary>
public sealed class SignInOnRedisTests : SignInTests
{
    /// <summary>
    /// Each host then connects through TestRedis under a new key prefix, which keeps the tests
    /// apart on one shared server.
    /// </summary>
    protected override TestStore Store => TestStore.Redis;
}
