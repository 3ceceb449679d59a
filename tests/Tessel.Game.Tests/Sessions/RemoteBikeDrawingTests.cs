/*
 * Measures how smoothly a client's bike moves on the host's screen at several frame rates, over a
 * clean and a poor link. Host and client join through a lobby, the client holds the W key, and a
 * hook in the host's draw pass records the copy's position and how far its name plate strays. The
 * recorded positions become steps between neighbouring frames, which must stay similar in length
 * and never turn back.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Net.Transport;

namespace Tessel.Game.Tests.Sessions;

/// <summary>Another player's bike in the riding scene, as the host's renderer reads it.</summary>
public sealed class RemoteBikeDrawingTests : SessionTestBase
{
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
    public async Task AnotherPlayersBikeIsDrawnMovingSteadilyWithItsPlateOnIt(int fps, bool poorLink)
    {
        var dt = 1f / fps;
        var host = await Peer("host");
        host.Load(2);
        Assert.True(GamePeer.Until(() => host.Manager?.IsHost == true, dt, 3000, host));
        var client = await Peer("client");
        client.Settings.SetInt("Mode", 1);
        client.Settings.SetString("ID", host.Relay!.lobby!.Id);
        client.Settings.SetString("playername", "Piloto");
        client.Load(2);
        Assert.True(GamePeer.Until(() => host.FindAll<MotoController>().Count == 2 && client.FindAll<MotoController>().Count == 2, dt, 3000, host, client));
        // The link is made worse only once both bikes exist, so joining isn't affected. Delays are
        // counted in polls, so seconds are multiplied by the frame rate: at 60 fps, 0.08 and 0.12
        // seconds become 4 and 7 polls after truncation.
        if (poorLink)
        {
            network.Conditions = new LinkConditions { LossChance = 0.05, MinDelayPolls = (int)(0.08f * fps), MaxDelayPolls = (int)(0.12f * fps) };
        }

        var copy = host.FindAll<MotoController>().Single(b => !b.IsOwner);
        GamePeer.Run(fps, dt, host, client);
        var plate = copy.NamePlate!.Transform.GetChild(0);
        var drawn = new List<Vector3>();
        var plateError = 0f;
        host.World.GetSystem<DrawnPoses>().Read = () =>
        {
            drawn.Add(copy.Transform.Position);
            plateError = MathF.Max(plateError, Vector3.Distance(plate.Position, copy.Transform.Position + ShowNames.PlateOffset));
        };

        client.World.GetSystem<InputSystem>().Simulator!.SetKey(Key.W, true);
        GamePeer.Run(4 * fps, dt, host, client);

        // Measured once the bike rides at a few metres a second: each drawn frame moves on by about as
        // much as the one before (the bike speeds up, it never stops or jumps), never backwards.
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        // The threshold is 3 m/s turned into metres a frame, 0.05 m at 60 fps. Below it, steps are
        // too short for their ratio to mean much. Requiring more than a second of later frames
        // keeps the loop from passing on almost nothing.
        var start = steps.FindIndex(s => s.Length() > 3f * dt);
        Assert.True(start >= 0 && start < steps.Count - fps, "the other bike should ride off");
        for (var i = start + 1; i < steps.Count; i++)
        {
            // A frame that stands still gives a ratio of 0, and one that catches up on a missed
            // move gives about 2, so both fall outside the limits.
            var ratio = steps[i].Length() / steps[i - 1].Length();
            Assert.True(ratio is > 0.6f and < 1.6f, $"drawn frame {i} moved {steps[i].Length():F3} m after {steps[i - 1].Length():F3} m");
            Assert.True(Vector3.Dot(steps[i], steps[i - 1]) > 0f, $"drawn frame {i} stepped back");
        }

        Assert.True(plateError < 0.001f, $"the name plate was drawn {plateError:F4} m off its place above the bike");
    }

    /// <summary>
    /// Reading inside Draw gives the poses of drawn frames, not those of simulation steps between
    /// them. With Read unset it does nothing.
    /// </summary>
    private sealed class DrawnPoses : WorldSystem
    {
        public override int Order => 99;

        public Action? Read { get; set; }

        protected override void Draw() => Read?.Invoke();
    }
}
