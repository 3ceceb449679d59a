/*
 * Fills the lobby and relay services up to small quotas and checks the text of the refusal that
 * follows, calling the managers directly without HTTP. A second test checks how an IP address is
 * reduced to the keys by which callers are counted.
 */
using System.Net;
using Tessel.Services.Server;
using Tessel.Services.Server.Lobbies;
using Tessel.Services.Server.Relay;

namespace Tessel.Services.Tests;

/// <summary>What one player, one address and everyone may hold, and refusals that say which quota was hit.</summary>
public sealed class QuotaTests
{
    /// <summary>
    /// The quotas rise from 2 per player to 3 per address to 4 in total, so a list of callers can
    /// reach one of them while staying under the others.
    /// </summary>
    private static readonly ServiceQuotas Small = new()
    {
        LobbiesPerPlayer = 2,
        LobbiesPerAddress = 3,
        Lobbies = 4,
        AllocationsPerPlayer = 2,
        AllocationsPerAddress = 3,
        Allocations = 4,
    };

    /// <summary>
    /// A caller is written "player@address", and without "@" the address is "a". In "p1 p2 p3@b
    /// p4@b p5@c" the addresses a and b hold two each, below the limit of 3, so the fifth call can
    /// only meet the total of 4.
    /// </summary>
    [Theory]
    [InlineData("lobby", "p1 p1 p1", "a player may host at most 2 lobbies")]
    [InlineData("lobby", "p1 p2 p3 p4", "this address already hosts 3 lobbies")]
    [InlineData("lobby", "p1 p2 p3@b p4@b p5@c", "the lobby service is full: 4 lobbies are open, try again later")]
    [InlineData("allocation", "p1 p1 p1", "a player may hold at most 2 relay allocations")]
    [InlineData("allocation", "p1 p2 p3 p4", "this address already holds 3 relay allocations")]
    [InlineData("allocation", "p1 p2 p3@b p4@b p5@c", "the relay is full: 4 allocations are in use, try again later")]
    [InlineData("join", "p1 p2 p3 p4", "failed to join relay: the relay is full: 4 allocations are in use, try again later")]
    public void EachCapacityRefusalNamesItsCause(string kind, string callers, string refusal)
    {
        var time = TimeProvider.System;
        using var relay = new RelayAllocations(time, Small);
        // Lobbies and relay refer to each other, so they are linked through properties once both
        // exist.
        var lobbies = new LobbyManager(new InMemoryLobbyStore(), time, Small) { Relay = relay };
        relay.Lobbies = lobbies;
        // For joins, the host's allocation already takes one of the 4 places and p1 to p3 take the
        // rest, so p4 is refused. Its size of 10 keeps the allocation itself from filling up
        // first.
        string? code = kind == "join" ? relay.GetJoinCode("host", relay.Create("host", 10, "elsewhere").Id) : null;
        string[] all = callers.Split(' ');

        void Call(string caller)
        {
            string[] parts = caller.Split('@');
            string player = parts[0];
            string address = parts.Length > 1 ? parts[1] : "a";
            switch (kind)
            {
                case "lobby":
                    lobbies.Create(player, new CreateLobbyRequest("Sala", 2, false, null), address);
                    break;
                case "allocation":
                    relay.Create(player, 2, address);
                    break;
                default:
                    relay.Join(player, code, address);
                    break;
            }
        }

        // Every call but the last must succeed, as an exception here fails the test. That pins the
        // refusal to the exact call that goes over the quota.
        foreach (string caller in all[..^1])
        {
            Call(caller);
        }

        var error = Assert.Throws<ServiceError>(() => Call(all[^1]));
        Assert.Equal(refusal, error.Message);
    }

    /// <summary>
    /// An IPv4 address counts by itself and its range is the /24; the IPv6-mapped form gives the
    /// same keys, so it is no second identity. An IPv6 address counts by its /64, so its last four
    /// groups make no difference, and its range is the /48.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", "203.0.113.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64", "2001:db8:1::/48")]
    public void AddressesAndRangesAreCountedByNetwork(string address, string key, string range)
    {
        var ip = IPAddress.Parse(address);

        Assert.Equal((key, range), (CallerAddress.KeyOf(ip), CallerAddress.RangeOf(ip)));
    }
}
