/*
 * Tests that a transform moved on its owning client reaches the host and the other clients over a
 * simulated network, and that a foreign write or a failing send does not disturb it. Move changes
 * the owner's player transform and then steps the session, so time advances under the test's
 * control. Where final poses are compared, idle steps come first, because copies trail the owner
 * and need time to settle. Client id 1 belongs to s.Clients[0], which is why other peers find its
 * object with GetPlayerObject(1). FailingOnceTransport wraps a simulated transport to make a
 * single send throw.
 */
using System.Numerics;
using Tessel.Engine.Networking;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

public class TransformSyncTests
{
    /// <summary>
    /// Scales velocity and turn rate to one frame, then steps, so eachFrame sees the peers after
    /// that frame has run. Needs a LocalPlayerObject that has already spawned. At 60 frames a
    /// second, a velocity of 3 moves the object 0.05 a frame.
    /// </summary>
    private static void Move(NetSession s, Peer owner, int frames, Vector3 velocity, float turnDegreesPerSecond, Action? eachFrame = null)
    {
        var t = owner.Manager.LocalPlayerObject!.Transform;
        for (var i = 0; i < frames; i++)
        {
            t.Position += velocity * NetSession.FrameTime;
            // Normalising stops rounding error from building up as the small turns are multiplied
            // together; 45 degrees a second is 0.75 degrees a frame.
            t.Rotation = Quaternion.Normalize(t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegreesPerSecond * MathF.PI / 180f * NetSession.FrameTime));
            s.Step();
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void OtherPeersFollowTheOwnerSmoothlyAndEndWhereItStopped()
    {
        using var s = new NetSession(clients: 2);
        var owner = s.Clients[0];
        var watcher = s.Clients[1].Manager.GetPlayerObject(1)!.Transform;
        var xs = new List<float>();
        Move(s, owner, 120, new Vector3(3, 0, 0), 45, () => xs.Add(watcher.Position.X));
        // Idle frames let the trailing copies reach the owner's last pose.
        s.Step(30);

        var final = owner.Manager.LocalPlayerObject!.Transform;
        foreach (var peer in new[] { s.Host, s.Clients[1] })
        {
            var copy = peer.Manager.GetPlayerObject(1)!.Transform;
            Assert.True(Vector3.Distance(final.Position, copy.Position) < 0.002f, $"copy should end at the owner's position, was {copy.Position}");
            // q and -q are the same rotation, so the sign of the dot product is dropped; above
            // 0.99999 means within about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(final.Rotation, copy.Rotation)) > 0.99999f, "copy should end at the owner's rotation");
        }

        // While moving, the copy trails a little and never steps backwards or jumps.
        Assert.True(xs[^1] < 6f && xs[^1] > 5.5f, $"copy should trail the owner by a few ticks, was at {xs[^1]}");
        for (var i = 1; i < xs.Count; i++)
        {
            // The owner covers 0.05 a frame, so 0.15 allows three frames of catching up at once,
            // and -1e-4 leaves room for rounding but not for a visible step back.
            Assert.InRange(xs[i] - xs[i - 1], -1e-4f, 0.15f);
        }
    }

    [Fact]
    public void UnderLossAndJitterTheCopyStillConverges()
    {
        var conditions = new LinkConditions { LossChance = 0.25, MinDelayPolls = 0, MaxDelayPolls = 3, ReorderChance = 0.1 };
        using var s = new NetSession(clients: 2, conditions);
        Move(s, s.Clients[0], 90, new Vector3(0, 0, 5), -30);
        // The owner has stopped, so the last pose must still get through although a quarter of the
        // datagrams are lost.
        s.Step(60);
        var final = s.Clients[0].Manager.LocalPlayerObject!.Transform.Position;
        Assert.True(Vector3.Distance(final, s.Clients[1].Manager.GetPlayerObject(1)!.Transform.Position) < 0.002f);
        Assert.True(Vector3.Distance(final, s.Host.Manager.GetPlayerObject(1)!.Transform.Position) < 0.002f);
    }

    [Fact]
    public void AMovingObjectCostsLessThanAThousandBytesASecond()
    {
        using var s = new NetSession(clients: 1);
        var before = s.Clients[0].Manager.GetStatistics(0).BytesSent;
        Move(s, s.Clients[0], 300, new Vector3(4, 0.5f, 2), 20);
        // 300 frames are 5 seconds, and the count taken before the run leaves out the traffic of
        // joining. The lower bound fails the test if the object hardly sends at all.
        var perSecond = (s.Clients[0].Manager.GetStatistics(0).BytesSent - before) / 5.0;
        Assert.InRange(perSecond, 300, 1000);
    }

    [Fact]
    public void ANonOwnerCannotMoveSomeoneElsesObject()
    {
        using var s = new NetSession(clients: 1);
        var raw = s.AddRawClient();
        var target = s.Host.Manager.GetPlayerObject(1)!;
        // The messages ask for position (50, 50, 50) on an object the raw client does not own.
        // Rising ticks make each one newer than the last, so a refusal cannot be confused with
        // skipping a stale message.
        for (ushort tick = 1; tick < 20; tick++)
        {
            NetSession.SendMessages(raw, Wire.Transform(target.NetworkObjectId, component: 1, tick));
            s.Step();
        }

        Assert.All(s.All, p => Assert.Equal(Vector3.Zero, p.Manager.GetPlayerObject(1)!.Transform.Position));
        Assert.Contains(s.Host.Logs, l => l.Message.Contains("no authority", StringComparison.Ordinal));
    }

    [Fact]
    public void ASendThatThrowsLosesOnlyItsOwnDatagram()
    {
        using var s = new NetSession(clients: 1);
        var flaky = new FailingOnceTransport(() => s.Network.CreateTransport());
        var owner = new Peer("flaky", _ => flaky, TestTemplates.Player);
        s.Clients.Add(owner);
        Assert.True(owner.Manager.StartClient());
        // Being connected is not enough: the host's copy of this player is read later, so the wait
        // covers its spawning too.
        s.StepUntil(() => owner.Manager.IsConnectedClient && s.Host.StateOf(owner.Manager.LocalClientId) is not null);

        flaky.FailNext = true;
        Move(s, owner, 30, new Vector3(2, 0, 0), 0);
        // Send clears the flag just before it throws, so a cleared flag proves the failure was
        // reached.
        Assert.False(flaky.FailNext, "the send should have failed once");
        // Written after the failure, so its arrival shows that the connection outlived the
        // exception.
        owner.StateOf(owner.Manager.LocalClientId)!.Score.Value = 9;
        Move(s, owner, 30, new Vector3(2, 0, 0), 0);
        s.Step(30);

        var copy = s.Host.Manager.GetPlayerObject(owner.Manager.LocalClientId)!;
        Assert.True(Vector3.Distance(owner.Manager.LocalPlayerObject!.Transform.Position, copy.Transform.Position) < 0.002f);
        Assert.Equal(9, copy.GetComponent<TestState>()!.Score.Value);
        Assert.Single(owner.Logs, l => l.Message.Contains("send failed", StringComparison.Ordinal));
    }

    /// <summary>Throws from one send on request, as a socket does when a datagram is refused.</summary>
    private sealed class FailingOnceTransport(Func<ITransport> create) : ITransport
    {
        private readonly ITransport inner = create();

        public bool FailNext { get; set; }

        public bool IsRunning => inner.IsRunning;

        public bool Listen() => inner.Listen();

        public bool Connect() => inner.Connect();

        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Other deliveries pass through and leave the flag set, so the failure waits for an
            // unreliable datagram, whose loss a later pose makes good.
            if (FailNext && delivery == Delivery.UnreliableSequenced)
            {
                FailNext = false;
                throw new InvalidOperationException("refused");
            }

            inner.Send(peer, data, delivery);
        }

        public int GetMaxPayloadBytes(int peer, Delivery delivery) => inner.GetMaxPayloadBytes(peer, delivery);

        public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);

        public void Poll(Action<TransportEvent> onEvent) => inner.Poll(onEvent);

        public PeerStatistics GetStatistics(int peer) => inner.GetStatistics(peer);

        public void Shutdown() => inner.Shutdown();

        public void Dispose() => inner.Dispose();
    }
}
