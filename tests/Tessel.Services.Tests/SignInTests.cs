using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Tessel.Services.Tests;

public sealed class SignInTests
{
    [Fact]
    public async Task TheSamePlayerComesBackOnTheNextRunFromAPrivateTokenFile()
    {
        await using var services = await TestServices.StartAsync();
        var first = await services.ClientAsync("install");
        string playerId = first.Authentication.PlayerId!;

        var nextRun = await services.ClientAsync("install");
        var otherInstall = await services.ClientAsync("other");

        Assert.Equal(playerId, nextRun.Authentication.PlayerId);
        Assert.NotEqual(playerId, otherInstall.Authentication.PlayerId);
        var file = Assert.Single(Directory.GetFiles(services.TokenFolder("install")));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        Assert.True(SessionTokens.IsWellFormed(File.ReadAllText(file)));
    }

    [Fact]
    public async Task SigningInTwiceFailsAndCallsNeedASignIn()
    {
        await using var services = await TestServices.StartAsync();
        var client = await services.ClientAsync("c", signIn: false);

        Assert.False(client.Authentication.IsSignedIn);
        await Assert.ThrowsAsync<LobbyServiceException>(() => client.Lobbies.QueryLobbiesAsync());
        await client.Authentication.SignInAnonymouslyAsync();
        Assert.True(client.Authentication.IsSignedIn);
        var again = await Assert.ThrowsAsync<AuthenticationException>(() => client.Authentication.SignInAnonymouslyAsync());
        Assert.Equal(ServiceErrorCode.AlreadySignedIn, again.Code);
    }

    [Theory]
    [InlineData("POST", "lobbies/query", null)]
    [InlineData("GET", "lobbies/joined", "Bearer ")]
    [InlineData("POST", "relay/allocations", "Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("DELETE", "lobbies/AAAAAAAAAAAAAAAAAAAAAA", "Basic dXNlcjpwYXNz")]
    [InlineData("POST", "relay/join", "Bearer not a token")]
    public async Task CallsWithoutAValidTokenGet401ProblemDetails(string method, string path, string? authorization)
    {
        await using var services = await TestServices.StartAsync();
        using var http = new HttpClient { BaseAddress = services.Address };
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = JsonContent.Create(new { }) };
        if (authorization is not null)
        {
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
        await using var services = await TestServices.StartAsync();
        using var http = new HttpClient { BaseAddress = services.Address };

        using var response = await http.PostAsJsonAsync("auth/anonymous", new { token = "short" });

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task AnIdleSessionIsForgottenAndSilentlyRenewed()
    {
        await using var services = await TestServices.StartAsync();
        var client = await services.ClientAsync("idle");
        string playerId = client.Authentication.PlayerId!;

        services.Time.Advance(TimeSpan.FromDays(2));
        services.Host.Sweep();
        using var http = new HttpClient { BaseAddress = services.Address };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", File.ReadAllText(Directory.GetFiles(services.TokenFolder("idle")).Single()));
        using var forgotten = await http.GetAsync("lobbies/joined");
        await client.Lobbies.CreateLobbyAsync("Volta", 2);

        Assert.Equal(HttpStatusCode.Unauthorized, forgotten.StatusCode);

        Assert.Equal(playerId, client.Authentication.PlayerId);
    }

    [Fact]
    public async Task AServerThatForgotTheSessionIsSignedInAgainSilently()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            string playerId;
            Uri address;
            await using (var first = await TestServices.StartAsync())
            {
                address = first.Address;
                using var client = new ServicesClient(new ServicesClientOptions { Address = address, TokenDirectory = folder, StartEmbeddedWhenSilent = false });
                await client.InitializeAsync();
                await client.Authentication.SignInAnonymouslyAsync();
                playerId = client.Authentication.PlayerId!;
            }

            // A fresh server on another port knows no session; the stored token still names the player.
            await using var second = await TestServices.StartAsync();
            string stored = Directory.GetFiles(folder).Select(File.ReadAllText).Single();
            File.WriteAllText(new SessionTokenStore(folder, second.Address).FilePath, stored);
            using var again = new ServicesClient(new ServicesClientOptions { Address = second.Address, TokenDirectory = folder, StartEmbeddedWhenSilent = false });
            await again.InitializeAsync();
            await again.Authentication.SignInAnonymouslyAsync();
            Assert.Equal(playerId, again.Authentication.PlayerId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
