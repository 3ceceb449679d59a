/*
 * Runs whole game peers in one process and checks which bikes exist after spawn requests and what
 * is shown over them. `Session` builds the two-player ride that the refusal and name plate tests
 * start from, using `Peer` from the base class. Tests then step the peers with `GamePeer.Until`
 * for a state to appear, or `GamePeer.Run` for a fixed number of frames, before they assert.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Networking;
using Tessel.Net.Transport;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Sessions;

/// <summary>Bikes spawned for each player on request, refused requests, and the name plates over other players' bikes.</summary>
public sealed class SpawningTests : SessionTestBase
{
    /// <summary>
    /// The host must be hosting before the client is set up, because the client's `ID` setting is
    /// read from the host's lobby. Settings go in before `Load`. It returns once both peers see two
    /// bikes, so callers can count from there.
    /// </summary>
    private async Task<(GamePeer Host, GamePeer Client)> Session()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        var client = await Peer("client");
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", host.Relay!.lobby!.Id);
        client.Settings.SetString("playername", "Piloto");
        client.Load(2);
        Assert.True(GamePeer.Until(() => host.FindAll<MotoController>().Count == 2 && client.FindAll<MotoController>().Count == 2, host, client));
        return (host, client);
    }

    [Fact]
    public async Task ABikeIndexOutsideTheTemplatesSpawnsNothing()
    {
        var p = await Peer("solo");
        p.Settings.SetInt("Mode", 2);
        p.Settings.SetInt("IdBike", 99);
        p.Load(2);
        // Absence can't be waited for, so 30 steps of 1/60 give a wrong bike half a second to
        // appear.
        GamePeer.Run(30, 1f / 60f, p);
        Assert.True(p.Manager!.IsHost);
        Assert.Empty(p.FindAll<MotoController>());
        Assert.Equal(5, PlayerSpawnerCount(p));
    }

    [Fact]
    public async Task ARequestForAnotherPlayersBikeIsRefused()
    {
        var (host, client) = await Session();
        var spawner = client.FindAll<PlayerSpawner>().Single(s => s.IsOwner);

        // Sent through the client's own spawner but naming the host's id, which is the mismatch
        // under test.
        using (client.World.Enter()) spawner.SpawnPlayerServerRpc(NetworkManager.ServerClientId, 0, 0);
        GamePeer.Run(30, 1f / 60f, host, client);

        Assert.Equal(2, host.FindAll<MotoController>().Count);
        // The total alone would miss a bike changing owner, so the host's share is counted too.
        Assert.Single(host.FindAll<MotoController>(), b => b.OwnerClientId == NetworkManager.ServerClientId);
    }

    [Fact]
    public async Task OtherPlayersBikesCarryANamePlateAboveThemAndTheOwnBikeNone()
    {
        var (host, client) = await Session();
        GamePeer.Run(300, 1f / 60f, host, client);

        var own = host.FindAll<MotoController>().Single(b => b.IsOwner);
        var other = host.FindAll<MotoController>().Single(b => !b.IsOwner);
        Assert.Null(own.NamePlate);
        var plate = other.NamePlate!.Transform.GetChild(0);
        Assert.Equal(0f, Vector3.Distance(other.Transform.Position + ShowNames.PlateOffset, plate.Position), 3);
        var camera = host.Find<MotoCamera>()!.Transform.Position;
        // A dot product above 0.999 allows about 2.5 degrees between the plate's forward and the
        // line from the camera.
        Assert.True(Vector3.Dot(plate.Forward, Vector3.Normalize(plate.Position - camera)) > 0.999f, "the plate faces away from the camera so its front is seen");
        Assert.Equal("Piloto", other.playerName.Value.ToString());
    }

    [Fact]
    public async Task AClientStartedStraightIntoTheRideSignsInBeforeJoining()
    {
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, host));
        // Built directly instead of through `Peer`, so no sign-in has run yet and `using` must
        // dispose it.
        using var client = new GamePeer("client", new Tessel.Services.Fakes.FakeOnlineServices(backend), network);
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", host.Relay!.lobby!.Id);
        client.Load(2);
        Assert.True(GamePeer.Until(() => host.FindAll<MotoController>().Count == 2 && client.FindAll<MotoController>().Count == 2, host, client));
    }

    /// <summary>
    /// `spawners` is static, so the peer's world is entered before it is read.
    /// </summary>
    private static int PlayerSpawnerCount(GamePeer p)
    {
        using (p.World.Enter()) return PlayerSpawner.spawners.Length;
    }
}
