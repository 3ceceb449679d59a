/*
 * Checks what a host's bike looks like from another player's world: who owns it, where it is, its
 * name plate and its suspension. The constructor loads the track on the host, connects a client
 * through a shared in-memory network and waits until the client has its copy. Each test then
 * changes or rides the host's bike, steps both worlds with Step, and compares the copy with the
 * owner's. Static state such as MotoController.Owner is read inside the entered world it is asked
 * about.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Game.Content;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Net;

/// <summary>The track's host with its bike, and a client that sees that bike as another player's copy.</summary>
public sealed class NetworkedBikeTests : IDisposable
{
    private const float FrameTime = 1f / 60f;

    // 30 bytes of UTF-8: longer than the 29 a player name may carry.
    private const string LongName = "Rafaela Conceição de Araújo";
    private readonly InMemoryNetwork network = new();
    private readonly World host;
    private readonly World client;
    private readonly NetworkManager clientManager;

    public NetworkedBikeTests()
    {
        host = TestWorld.Create();
        host.Settings.SetInt("jm", 0);
        host.Settings.SetString("playername", LongName);
        host.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: true, transport: _ => network.CreateTransport()));
        host.Scenes.Load(TrackScene.Name);
        host.Frame(FrameTime);

        client = TestWorld.Create();
        using (client.Enter())
        {
            var o = new SceneObject(client, "NetworkManager");
            o.AddComponent<NetworkTransport>().SetTransportFactory(_ => network.CreateTransport());
            clientManager = o.AddComponent<NetworkManager>();
        }

        Assert.True(clientManager.StartClient());
        Step(() => RemoteBike is not null, 300);
        // Step ends quietly when its frames run out, so this is what reports a copy that never
        // came.
        Assert.NotNull(RemoteBike);
    }

    private MotoController HostBike => host.FindObjectOfType<TrackSession>()!.Bike!.GetComponent<MotoController>()!;

    /// <summary>
    /// Looked up afresh at each use and null until the copy has spawned, which is what the
    /// constructor waits on.
    /// </summary>
    private MotoController? RemoteBike => client.FindObjectOfType<MotoController>();

    /// <summary>
    /// The condition is asked after each pair of frames, so at least one pair runs even if it
    /// already holds. With no arguments both worlds advance by one frame.
    /// </summary>
    private void Step(Func<bool>? until = null, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Frame(FrameTime);
            client.Frame(FrameTime);
            if (until?.Invoke() == true) return;
        }
    }

    [Fact]
    public void The_host_rides_its_own_bike_and_the_client_sees_a_posed_copy_with_a_name_plate()
    {
        var mine = HostBike;
        using (host.Enter())
        {
            Assert.True(mine.IsOwner);
            Assert.Same(mine, MotoController.Owner);
        }

        // The key stays down for the rest of the test, so the bike is still being driven when the
        // two worlds are compared after two seconds.
        host.GetSystem<InputSystem>().Simulator!.SetKey(Key.W, true);
        Step(frames: 120);
        var remote = RemoteBike!;
        Assert.False(remote.IsOwner);
        Assert.True(mine.rb!.Velocity.Length() > 3f, "the owner's bike should ride off");
        Assert.True(remote.GetComponentsInChildren<RigidBody>().All(b => b.IsKinematic), "another player's copy should not simulate");
        // A distance is allowed because the copy follows values that travelled over the network
        // while the owner's bike kept moving.
        Assert.True(Vector3.Distance(mine.Transform.Position, remote.Transform.Position) < 2f,
            $"the copy should follow the owner's bike ({mine.Transform.Position} vs {remote.Transform.Position})");
        Assert.True(remote.deltaAngularVelocity.Value > 1f, $"the copy should get the rear wheel's spin, got {remote.deltaAngularVelocity.Value}");
        string shown = remote.playerName.Value.ToString();
        // The full name is 27 characters and 30 bytes, since ç, ã and ú take two bytes each. The
        // longest prefix that fits in 29 bytes drops only the last letter, leaving 26 characters,
        // so more than 20 must survive.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(shown) <= 29 && shown.Length > 20 && LongName.StartsWith(shown, StringComparison.Ordinal),
            $"the name should be cut to whole characters within 29 bytes, got '{shown}'");
        // The same static property gave the host's bike above; in the client's world it is null,
        // because the only bike there belongs to someone else.
        using (client.Enter()) Assert.Null(MotoController.Owner);
        Assert.NotNull(remote.NamePlate);
        Assert.Equal(shown, remote.NamePlate!.GetComponentInChildren<NamePlateText>()!.Text);
        Assert.Null(mine.NamePlate);
    }

    [Fact]
    public void Suspension_travel_is_published_by_the_owner_and_posed_on_the_copy()
    {
        var mine = HostBike.GetComponent<MotoSuspensionManager>()!;
        var copy = RemoteBike!.GetComponent<MotoSuspensionManager>()!;
        // Squash the fork and swing the arm on the owner, as a landing would.
        using (host.Enter())
        {
            mine.fSuspension!.Transform.LocalPosition = mine.fSuspensionInitialPos - new Vector3(0f, 0.05f, 0f);
            mine.rSuspension!.Transform.LocalRotation = mine.rSuspensionAngleInitialRot * Rotations.AngleAxis(-6f, Vector3.UnitX);
            // Called directly so that no physics frame runs between setting the parts and reading
            // the published values.
            mine.PublishSuspension();
        }

        Assert.Equal(0.05f, mine.fSuspensionElevation.Value, 3);   // compressed or extended, the distance is published
        Assert.Equal(6f, mine.rSuspensionAngle.Value, 1);          // swung either way, the angle is positive

        // Live: the owner's physics moves the parts and publishes at each tick; the copy poses from what arrives.
        host.GetSystem<InputSystem>().Simulator!.SetKey(Key.W, true);
        Step(frames: 90);
        // Only the client runs here. The host's values stand still while the client takes in what
        // was already sent, which is what makes the exact comparisons below possible.
        for (int i = 0; i < 10; i++) client.Frame(FrameTime);
        float elevation = mine.fSuspensionElevation.Value, angle = mine.rSuspensionAngle.Value;
        // Guards the checks that follow: with both values at zero, an unmoved copy would pass
        // them.
        Assert.True(elevation > 0f || angle > 0f, "a bike under way should move its suspension");
        Assert.Equal(elevation, copy.fSuspensionElevation.Value);
        Assert.Equal(angle, copy.rSuspensionAngle.Value);
        var expectedFork = copy.fSuspensionInitialPos + (copy.fSuspensionDirection * elevation);
        Assert.True(Vector3.Distance(expectedFork, copy.fSuspension!.Transform.LocalPosition) < 1e-4f, "the copy's fork should be displaced along +direction");
        // The published angle carries no sign, so an arm swung by -6 degrees on the owner is
        // published as 6 and turns the copy's arm by +6.
        var expectedArm = copy.rSuspensionAngleInitialRot * Rotations.AngleAxis(angle, Vector3.UnitX);
        Assert.True(Angles.Between(expectedArm, copy.rSuspension!.Transform.LocalRotation) < 0.1f, "the copy's swing arm should turn the positive way");
    }

    [Fact]
    public void A_destroyed_bike_runs_no_more_tick_handlers_and_reads_as_no_owner()
    {
        var mine = HostBike;
        // Fetched before the bike is destroyed, because its published value is still read
        // afterwards.
        var suspension = mine.GetComponent<MotoSuspensionManager>()!;
        using (host.Enter())
        {
            SceneObject.Destroy(mine.SceneObject);
            // Holds straight after Destroy, with no frame run in between.
            Assert.Null(MotoController.Owner);
        }

        float before = suspension.fSuspensionElevation.Value;
        // Ten frames in which a tick handler still subscribed could publish a new value.
        Step(frames: 10);
        Assert.Equal(before, suspension.fSuspensionElevation.Value);
    }

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }
}
