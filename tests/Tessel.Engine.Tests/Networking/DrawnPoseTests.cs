/*
 * Measures how smoothly one client draws an object that another client moves. Host, owner and
 * watcher are separate worlds on an in-memory network, stepped together by the local Frame
 * function. The owner's copy is placed on a circle before each step, its pose travels to the
 * watcher, and DrawnPoseProbe samples the watcher's copy during Draw. The samples are then judged
 * by the length and direction of successive steps, and by how far wheel, seat and plate strayed
 * from the copy.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

/// <summary>Other players' copies are posed from the network, so their bodies only follow.</summary>
internal sealed class KinematicCopies : NetworkComponent
{
    protected override void OnNetworkSpawn()
    {
        // Child bodies such as the wheel are included, even inactive ones, because a body left to
        // the simulation would be moved by physics as well as by the incoming pose.
        foreach (var body in GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            body.IsKinematic = true;
        }
    }
}

/// <summary>Keeps a plate above its object after every frame, as the riding scene does for name plates.</summary>
internal sealed class PlateFollower : Component
{
    public static readonly Vector3 Offset = new(0f, 2.5f, 0f);

    public Transform? Target { get; set; }

    protected override void OnAfterFrame()
    {
        if (Target is not null)
        {
            // The offset is added in world space, so the plate stays straight above its target
            // however the target is turned.
            Transform.Position = Target.Position + Offset;
        }
    }
}

/// <summary>Reads the poses at the moment the renderer draws them.</summary>
internal sealed class DrawnPoseProbe : WorldSystem
{
    public override int Order => 99;

    public Action? Read { get; set; }

    /// <summary>
    /// Read is null until a test sets it, so worlds without a reader sample nothing.
    /// </summary>
    protected override void Draw() => Read?.Invoke();
}

public class DrawnPoseTests
{
    private const string Rider = "net-test.drawn-rider";
    private const float Speed = 10f;
    private const float Radius = 25f;
    private static readonly Vector3 WheelOffset = new(0f, -0.3f, 1.1f);
    private static readonly Vector3 SeatOffset = new(0f, 1f, -0.2f);

    /// <summary>
    /// A static constructor runs once per process, so the template is registered once although the
    /// theory runs six cases.
    /// </summary>
    static DrawnPoseTests()
    {
        NetworkTemplates.Register(Rider, () =>
        {
            // No NetworkObject is added here, yet the spawning code below fetches one from the
            // instance, so registration or instantiation has to supply it.
            var root = new SceneObject("Rider");
            root.AddComponent<ClientNetworkTransform>();
            root.AddComponent<KinematicCopies>();
            var body = root.AddComponent<RigidBody>();
            body.Interpolation = RigidBodyInterpolation.Interpolate;
            body.IsKinematic = true;
            root.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 2f);
            var wheel = new SceneObject("Wheel", root.Transform);
            wheel.Transform.LocalPosition = WheelOffset;
            var wheelBody = wheel.AddComponent<RigidBody>();
            wheelBody.Interpolation = RigidBodyInterpolation.Interpolate;
            wheelBody.IsKinematic = true;
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
            new SceneObject("Seat", root.Transform).Transform.LocalPosition = SeatOffset;
            return root;
        });
    }

    public static TheoryData<int, bool> Cases => new()
    {
        { 30, false },
        { 60, false },
        { 144, false },
        { 30, true },
        { 60, true },
        { 144, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARemoteRiderIsDrawnAdvancingSteadilyWithEverythingAttached(int fps, bool poorLink)
    {
        TestTemplates.Ensure();
        var dt = 1f / fps;
        // Delays are counted in polls, so they are scaled by the frame rate to stay near 80 to 120
        // ms when there is one poll per frame. The cast truncates: 30 fps gives 2 to 3 polls, 144
        // fps gives 11 to 17.
        var conditions = poorLink
            ? new LinkConditions { LossChance = 0.05, MinDelayPolls = (int)(0.08f * fps), MaxDelayPolls = (int)(0.12f * fps) }
            : LinkConditions.Perfect;
        // The fixed seed makes loss and delay repeat from run to run, so a failure can be
        // reproduced.
        var network = new InMemoryNetwork(conditions, seed: 7);
        using var host = new Peer("host", _ => network.CreateTransport(), playerTemplate: null);
        using var owner = new Peer("owner", _ => network.CreateTransport(), playerTemplate: null);
        using var watcher = new Peer("watcher", _ => network.CreateTransport(), playerTemplate: null);
        Peer[] all = [host, owner, watcher];
        Assert.True(host.Manager.StartHost());
        Assert.True(owner.Manager.StartClient());
        Assert.True(watcher.Manager.StartClient());
        void Frame()
        {
            foreach (var p in all)
            {
                p.World.Frame(dt);
            }
        }

        // Waiting is capped at five simulated seconds, 150 frames at 30 fps, so a failed
        // connection ends in a failed assertion and not in a hang.
        for (var i = 0; i < 5 * fps && !(owner.Manager.IsConnectedClient && watcher.Manager.IsConnectedClient); i++)
        {
            Frame();
        }

        // Instantiate is given no world, so the host's must be current. Ownership goes to the
        // owner client because ClientNetworkTransform takes its pose from there.
        using (host.World.Enter())
        {
            Templates.Instantiate(Rider, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkObject>()!
                .SpawnWithOwnership(owner.Manager.LocalClientId);
        }

        for (var i = 0; i < 5 * fps && watcher.Manager.SpawnedObjects.Count == 0; i++)
        {
            Frame();
        }

        // The id is the same on each peer, which lets it find the owner's copy of this object
        // further down.
        var id = Assert.Single(watcher.Manager.SpawnedObjects.Keys);
        var copy = watcher.Manager.SpawnedObjects[id].Transform;
        var wheel = copy.Find("Wheel")!;
        var seat = copy.Find("Seat")!;
        Transform plate;
        using (watcher.World.Enter())
        {
            var plateObject = new SceneObject("Plate");
            plateObject.AddComponent<PlateFollower>().Target = copy;
            plate = plateObject.Transform;
        }

        var drawn = new List<Vector3>();
        var attachmentError = 0f;
        watcher.World.GetSystem<DrawnPoseProbe>().Read = () =>
        {
            drawn.Add(copy.Position);
            // The expected place is computed from the copy's pose at the same instant, so lag
            // behind the owner does not count as error; a part drawn from a different moment does.
            attachmentError = MathF.Max(attachmentError, Vector3.Distance(wheel.Position, copy.TransformPoint(WheelOffset)));
            attachmentError = MathF.Max(attachmentError, Vector3.Distance(seat.Position, copy.TransformPoint(SeatOffset)));
            attachmentError = MathF.Max(attachmentError, Vector3.Distance(plate.Position, copy.Position + PlateFollower.Offset));
        };

        // The owner rides a circle at a steady speed; the watcher is measured after a second to settle.
        var moved = owner.Manager.SpawnedObjects[id].Transform;
        var settleFrames = fps;
        var frames = 5 * fps;
        for (var f = 0; f < frames; f++)
        {
            // Angle is distance over radius: 10 m/s on a 25 m circle is 0.4 rad/s, just under 2
            // rad over the run. Frame 0 gives the origin, where the rider was spawned, so the ride
            // starts without a jump.
            var angle = f * dt * Speed / Radius;
            moved.Position = new Vector3(Radius * MathF.Sin(angle), 0f, Radius * (1f - MathF.Cos(angle)));
            moved.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            // Samples from the first second are thrown away, since the watcher's copy starts from
            // rest and has to catch up with the motion.
            if (f == settleFrames)
            {
                drawn.Clear();
                attachmentError = 0f;
            }

            Frame();
        }

        // At 60 fps a step is due to be about 0.167 m, so the limits below accept roughly 0.083 to
        // 0.25 m.
        var expected = Speed * dt;
        var slowest = float.MaxValue;
        var fastest = 0f;
        var backwards = 0;
        // Starting at 2 gives each pass two consecutive steps to compare.
        for (var i = 2; i < drawn.Count; i++)
        {
            var step = drawn[i] - drawn[i - 1];
            slowest = MathF.Min(slowest, step.Length());
            fastest = MathF.Max(fastest, step.Length());
            // A zero step makes the dot product 0, so standing still counts here along with
            // turning back.
            if (Vector3.Dot(step, drawn[i - 1] - drawn[i - 2]) <= 0f)
            {
                backwards++;
            }
        }

        Assert.Equal(0, backwards);
        Assert.True(slowest > 0.5f * expected, $"a drawn frame advanced {slowest:F4} m where {expected:F4} m was due (frozen)");
        Assert.True(fastest < 1.5f * expected, $"a drawn frame advanced {fastest:F4} m where {expected:F4} m was due (a jump)");
        Assert.True(attachmentError < 0.001f, $"wheel, seat or plate drawn {attachmentError:F4} m off the bike");
        Assert.DoesNotContain(watcher.Logs, l => l.Level >= LogLevel.Warning);
    }
}
