// Repeats the services attacks of the reports against a services host with its default limits:
//   dotnet run -c Release --project bench/Tessel.Benchmarks -- services-flood [SECONDS]
// 70 loopback addresses of one /24 sign in made-up players as fast as they are let, every player
// then takes lobbies and relay allocations until refused; an honest player from another network
// then signs in, hosts a lobby and takes an allocation. Prints what each step got and why it stopped.
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Tessel.Services;
using Tessel.Services.Server.Hosting;

namespace Tessel.Benchmarks.Services;

/// <summary>
/// Run blocks on RunAsync, which has two phases: the parallel attackers run to completion, then a
/// single ordinary client goes through the normal steps against the same host. Refusals are tallied
/// by reason in a shared dictionary.
/// </summary>
internal static class ServicesFloodMeasure
{
    public static void Run(string[] args)
    {
        // Parsed with the invariant culture, so "2.5" means two and a half seconds on any machine.
        // A missing or unreadable argument gives 20.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 20;
        RunAsync(TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task RunAsync(TimeSpan duration)
    {
        System.Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        await using var services = await ServicesHost.StartAsync(new ServicesHostOptions { Urls = ["http://127.0.0.1:0"], RelayPort = 0 });
        var refusals = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        // All the attacker tasks share these counters, hence the Interlocked increments; they are
        // read after WhenAll, when no task is still writing.
        int players = 0, lobbies = 0, allocations = 0;
        var clock = Stopwatch.StartNew();
        var attackers = Enumerable.Range(2, 70).Select(i => Task.Run(async () =>
        {
            using var http = From(IPAddress.Parse($"127.0.0.{i}"), services.BaseAddress);
            // The time is checked between rounds, so a round already begun runs to its end and the
            // attack can last slightly longer than the duration printed.
            while (clock.Elapsed < duration)
            {
                using var signIn = await http.PostAsync("auth/anonymous", null);
                if (!signIn.IsSuccessStatusCode)
                {
                    await Count(refusals, "sign-in", signIn);
                    // A refused address tries again after 200 ms, which holds it to about five
                    // refused sign-ins a second instead of a tight loop.
                    await Task.Delay(200);
                    continue;
                }

                Interlocked.Increment(ref players);
                // Each successful sign-in gives a new player, whose token is used for one lobby
                // and a run of allocations before the loop signs in another.
                var token = (await signIn.Content.ReadFromJsonAsync<SignInResponse>(ServicesJson.Options))!.Token;
                using var request = new HttpRequestMessage(HttpMethod.Post, "lobbies") { Content = JsonContent.Create(new CreateLobbyRequest("Cheia", 5, false, null), options: ServicesJson.Options) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var lobby = await http.SendAsync(request);
                if (lobby.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref lobbies);
                }
                else
                {
                    // A refused lobby is counted but does not end the round: the same player still
                    // goes on to ask for allocations.
                    await Count(refusals, "lobby", lobby);
                }

                // Up to 12 allocations per player, stopping at the first refusal, so a player adds
                // at most one allocation refusal to the tally.
                for (int n = 0; n < 12; n++)
                {
                    using var allocate = new HttpRequestMessage(HttpMethod.Post, "relay/allocations") { Content = JsonContent.Create(new CreateAllocationRequest(5, null), options: ServicesJson.Options) };
                    allocate.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var answer = await http.SendAsync(allocate);
                    if (!answer.IsSuccessStatusCode)
                    {
                        await Count(refusals, "allocation", answer);
                        break;
                    }

                    Interlocked.Increment(ref allocations);
                }
            }
        })).ToArray();
        await Task.WhenAll(attackers);
        // Prints the allocations granted during the attack beside the number the relay service
        // holds now, so the two can be compared.
        System.Console.WriteLine($"{duration.TotalSeconds:F0} s of attack from 70 addresses: {players} players, {lobbies} lobbies, {allocations} allocations (services hold {services.Relay.Count} allocations)");
        foreach (var (what, count) in refusals.OrderByDescending(p => p.Value))
        {
            System.Console.WriteLine($"  refused {count,6} x {what}");
        }

        // An honest player on another network is not touched by any of it.
        using var honest = new ServicesClient(new ServicesClientOptions
        {
            Address = services.BaseAddress,
            StartEmbeddedWhenSilent = false,
            TokenDirectory = Path.Combine(Path.GetTempPath(), "tessel-flood-" + Guid.NewGuid().ToString("N")),
            Handler = Handler(IPAddress.Parse("127.1.0.1")),
        });
        await honest.InitializeAsync();
        await honest.Authentication.SignInAnonymouslyAsync();
        // The order matters: the join code comes from the allocation, and the lobby carries that
        // code in its data, visible to members.
        var allocation = await honest.Relay.CreateAllocationAsync(5);
        string code = await honest.Relay.GetJoinCodeAsync(allocation.AllocationId);
        var created = await honest.Lobbies.CreateLobbyAsync("Honesta", 5, new CreateLobbyOptions { Data = new Dictionary<string, DataObject> { ["START_KEY"] = new(DataVisibility.Member, code) } });
        System.Console.WriteLine($"honest player from 127.1.0.1: signed in, allocation and lobby '{created.Name}' made");
        var list = await honest.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Order = new QueryOrder(false, QueryOrderField.Created) });
        // The lobby was created just before the query, so finding it on the first page shows that
        // the flood's lobbies do not push a new one out of sight.
        System.Console.WriteLine($"its lobby list: {list.Results.Count} on the first page, its own lobby {(list.Results.Any(l => l.Id == created.Id) ? "among them" : "missing")}, more pages {list.ContinuationToken is not null}");
        System.Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    /// <summary>
    /// Builds a key from the status code, the step and the server's explanation, so equal refusals
    /// add up to one printed line.
    /// </summary>
    private static async Task Count(System.Collections.Concurrent.ConcurrentDictionary<string, int> refusals, string what, HttpResponseMessage response)
    {
        string detail = (int)response.StatusCode + " " + what;
        try
        {
            var problem = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
            if (problem?.TryGetValue("detail", out var text) == true)
            {
                // A trailing wait such as "17 s" becomes "N s"; otherwise every different waiting
                // time would get its own line.
                detail += ": " + System.Text.RegularExpressions.Regex.Replace(text.ToString()!, @"\d+ s$", "N s");
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }

        // AddOrUpdate is atomic per key, so tasks refused for the same reason at the same moment
        // do not lose counts.
        refusals.AddOrUpdate(detail, 1, (_, n) => n + 1);
    }

    private static HttpClient From(IPAddress source, Uri address) => new(Handler(source)) { BaseAddress = address };

    /// <summary>
    /// Opens each connection from a chosen local address, which lets one machine appear to the
    /// server as many clients. Both the attackers and the honest player use it.
    /// </summary>
    private static SocketsHttpHandler Handler(IPAddress source) => new()
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding has to come before connecting, since that is what fixes the source
                // address; port 0 leaves the port to the system.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // The stream owns the socket, so closing the connection closes the socket too.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // If binding or connecting fails or is cancelled, no stream owns the socket yet,
                // so it is closed here and the error passed on to the request.
                socket.Dispose();
                throw;
            }
        },
    };
}
