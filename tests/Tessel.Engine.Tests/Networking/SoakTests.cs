/*
 * Plays a long session over a link that loses, delays and reorders messages, then compares each
 * peer's world with the host's. In each frame the clients move their own players and sometimes
 * change a value through Change, the host changes its own value, and from time to time a player is
 * replaced. The comparison comes after a quiet spell, because copies may lag behind while anyone
 * still writes.
 */
using System.Numerics;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;
using Tessel.Net.Transport;
using Xunit;

namespace Tessel.Engine.Tests.Networking;

public class SoakTests
{
    /// <summary>Ten minutes of play on a poor link: 16 clients moving their players and changing their values,
    /// the host changing its own, players leaving and others joining now and then. When everyone stops, every
    /// peer holds exactly the host's objects with the same values, and every copy stands where its owner is.</summary>
    [Fact]
    public void TenMinutesOfPlayEndWithEveryPeerHoldingTheSameWorld()
    {
        const int clients = 16;
        // Ten minutes of 60 seconds at 60 frames, which makes 36,000 frames.
        const int frames = 10 * 60 * 60;
        var conditions = new LinkConditions { LossChance = 0.05, MinDelayPolls = 4, MaxDelayPolls = 8, ReorderChance = 0.05 };
        using var s = new NetSession(clients, conditions);
        // The fixed seed gives the same choices on each run.
        var random = new Random(5);
        var headings = new Dictionary<Peer, float>();
        var joined = 0;
        for (var f = 0; f < frames; f++)
        {
            foreach (var c in s.Clients.ToArray())
            {
                var me = c.StateOf(c.Manager.LocalClientId);
                // A client without its player object at this moment just sits out the frame.
                if (me is null)
                {
                    continue;
                }

                // Ride on, turning gently and now and then the other way.
                var heading = headings.GetValueOrDefault(c) + (float)(random.NextDouble() - 0.5) * 0.05f;
                // A turn is at most 0.025 radians a frame either way; a newcomer starts from 0.
                headings[c] = heading;
                var t = me.Transform;
                // The pace is 8 units a second, so ten minutes cover at most 4800 units and the
                // clamp below can come into play.
                var next = t.Position + (new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * (8f * PeerSession<Peer>.FrameTime));
                t.SetPositionAndRotation(Vector3.Clamp(next, new Vector3(-2000), new Vector3(2000)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
                if (random.Next(60) == 0)
                {
                    Change(me, random);
                }
            }

            if (random.Next(120) == 0)
            {
                var hosts = s.Host.Manager.SpawnedObjects.Values.ToArray();
                // Written on the host's copy, because the server owns this value. Eighths are
                // exact in a float, so the later comparison needs no tolerance.
                hosts[random.Next(hosts.Length)].GetComponent<TestState>()!.ServerValue.Value = random.Next(1000) / 8f;
            }

            // About every 40 seconds one player leaves and another joins.
            if (f % 2400 == 1200)
            {
                var leaving = s.Clients[random.Next(s.Clients.Count)];
                // Shut down first, so the host can be told, then taken off the list so the session
                // no longer steps it. The new client brings the number back to 16.
                leaving.Manager.Shutdown();
                s.Clients.Remove(leaving);
                leaving.Dispose();
                s.AddClient();
                joined++;
            }

            s.Step();
        }

        // Everyone stops; the link settles.
        s.Step(5 * 60);

        // Replacements fall on frames 1200, 3600 and so on up to 34,800, which makes 15.
        Assert.True(joined >= 10);
        var truth = s.Host.Manager.SpawnedObjects;
        Assert.Equal(clients + 1, truth.Count); // the host plays too
        foreach (var peer in s.All)
        {
            Assert.Equal(truth.Keys.Order(), peer.Manager.SpawnedObjects.Keys.Order());
            foreach (var (id, original) in truth)
            {
                var copy = peer.Manager.SpawnedObjects[id];
                var a = original.GetComponent<TestState>()!;
                var b = copy.GetComponent<TestState>()!;
                var where = $"object {id} on {peer.Name}";
                // The checks use a message instead of Assert.Equal so that a failure names the
                // object and the peer.
                Assert.True(a.Score.Value == b.Score.Value, $"{where}: score {b.Score.Value}, host {a.Score.Value}");
                Assert.True(a.Message.Value.Equals(b.Message.Value), $"{where}: message '{b.Message.Value}', host '{a.Message.Value}'");
                Assert.True(a.ServerValue.Value.Equals(b.ServerValue.Value), $"{where}: server value");
                Assert.True(a.Paint.Value.Equals(b.Paint.Value), $"{where}: paint");
                Assert.True(a.Offset.Value.Equals(b.Offset.Value), $"{where}: offset");
                Assert.True(a.Ragdoll.Value == b.Ragdoll.Value, $"{where}: ragdoll");

                // Positions are compared with the owner's copy, not the host's, because the owner
                // is the one that moves the object. Single also fails if no peer, or more than
                // one, has that id.
                var owner = s.All.Single(p => p.Manager.LocalClientId == original.OwnerClientId).Manager.SpawnedObjects[id].Transform;
                Assert.True(Vector3.Distance(owner.Position, copy.Transform.Position) < 0.002f, $"{where}: at {copy.Transform.Position}, owner at {owner.Position}");
                // A quaternion and its negative are the same rotation, hence the absolute value.
                // 0.9999 allows about 1.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(owner.Rotation, copy.Transform.Rotation)) > 0.9999f, $"{where}: turned away from its owner");
            }
        }

        Assert.All(s.All, p => Assert.Empty(p.Errors));
    }

    /// <summary>
    /// Must be given the owner's copy, as a write on another peer's copy would be dropped. The new
    /// value may happen to equal the old one, which then counts as no change.
    /// </summary>
    private static void Change(TestState state, Random random)
    {
        switch (random.Next(5))
        {
            case 0:
                state.Score.Value = random.Next(-1000, 1000);
                break;
            case 1:
                state.Message.Value = $"volta {random.Next(100)}";
                break;
            case 2:
                state.Paint.Value = new Color(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f);
                break;
            case 3:
                state.Offset.Value = new Vector3(random.Next(10), random.Next(10), random.Next(10));
                break;
            default:
                state.Ragdoll.Value = (ulong)random.Next(1, 50);
                break;
        }
    }
}
