using System.Diagnostics;
using Tessel.Services;

namespace Tessel.Server.Tests;

/// <summary>The executable itself: starts, serves a game client, stops on request.</summary>
public sealed class StandaloneServerTests
{
    [Fact]
    public async Task TheExecutableServesLobbiesToTheSdk()
    {
        string dll = typeof(ServerArguments).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--relay-port", "0", "--relay-bind", "127.0.0.1" })
        {
            start.ArgumentList.Add(arg);
        }

        string folder = Path.Combine(Path.GetTempPath(), "tessel-tests-" + Guid.NewGuid().ToString("N"));
        start.ArgumentList.Add("--key-file");
        start.ArgumentList.Add(Path.Combine(folder, "services.key"));
        using var process = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            string? banner;
            do
            {
                banner = await process.StandardOutput.ReadLineAsync(timeout.Token);
            }
            while (banner is not null && !banner.StartsWith("Tessel services on ", StringComparison.Ordinal));

            Assert.NotNull(banner);
            var address = new Uri(banner["Tessel services on ".Length..].Split(' ')[0]);
            using var client = new ServicesClient(new ServicesClientOptions { Address = address, TokenDirectory = folder, StartEmbeddedWhenSilent = false });
            await client.InitializeAsync(timeout.Token);
            await client.Authentication.SignInAnonymouslyAsync(timeout.Token);
            var lobby = await client.Lobbies.CreateLobbyAsync("Servidor", 3, null, timeout.Token);
            var allocation = await client.Relay.CreateAllocationAsync(3, null, timeout.Token);

            Assert.Equal(lobby.Id, (await client.Lobbies.GetJoinedLobbiesAsync(timeout.Token)).Single());
            Assert.Equal("127.0.0.1", allocation.RelayHost);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
