using KestrelScripts;
using Tessel.Engine.Input;
using Tessel.Game.Hud;
using Xunit.Abstractions;

namespace Tessel.Game.Tests.Ride;

/// <summary>A wheelie on the keyboard, as a new player rides it (default scheme: Space asks for the wheelie, W and
/// S are throttle and brake): holding W and Space lifts the nose into the balance window, and easing the throttle
/// near its top, giving it again near its bottom and touching the brake when the nose climbs too far holds it there.
/// In the button scheme Space gives throttle itself, so easing off there means letting go of Space.</summary>
public class WheelieHoldTests(ITestOutputHelper output)
{
    private const float GiveThrottleBelow = 38f;
    private const float EaseThrottleAbove = 45f;
    private const float BrakeAbove = 65f;
    private const float StopBrakingBelow = 62f;

    public static TheoryData<int, int> Bikes()
    {
        var data = new TheoryData<int, int>();
        foreach (var bike in Enumerable.Range(0, BikeCatalog.Bikes.Count)) foreach (var s in new[] { 1, 0 }) data.Add(bike, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_held_wheelie_key_lifts_into_the_window_and_throttle_and_brake_hold_it_there_for_four_seconds(int bike, int scheme)
    {
        using var rig = new RideRig(bike, scheme: scheme);
        Key[] lift = [Key.W, Key.Space], ease = scheme == 1 ? [Key.Space] : [], brake = scheme == 1 ? [Key.S, Key.Space] : [Key.S];
        var status = rig.Bike.GetComponent<MotoStatus>()!;
        float Pitch() => MathF.Asin(Math.Clamp(rig.Bike.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        var trace = new List<string>();

        rig.Hold(lift);
        float lifted = 0f;
        while (Pitch() < WheelieMeter.WindowLow && lifted < 2f)
        {
            rig.Ride(RideRig.FrameTime);
            lifted += RideRig.FrameTime;
        }

        output.WriteLine($"bike {bike}, scheme {scheme}: {WheelieMeter.WindowLow}° after {lifted:F2} s");
        Assert.True(lifted < 2f, $"bike {bike} should lift into the window within 2 s, is at {Pitch():F0}°");

        string keys = "W";
        int frames = 0, inside = 0;
        float low = 90f, high = 0f;
        bool frontDownOnce = false;
        rig.Ride(4f, () =>
        {
            float p = Pitch();
            if (p > BrakeAbove && keys != "S") (keys, _) = ("S", Press(rig, brake));
            else if (keys == "S" && p < StopBrakingBelow) (keys, _) = ("-", Press(rig, ease));
            else if (keys == "W" && p > EaseThrottleAbove) (keys, _) = ("-", Press(rig, ease));
            else if (keys == "-" && p < GiveThrottleBelow) (keys, _) = ("W", Press(rig, lift));
            frames++;
            if (WheelieMeter.Inside(p)) inside++;
            (low, high) = (Math.Min(low, p), Math.Max(high, p));
            frontDownOnce |= !rig.Controller.isOnWheelie;
            Assert.False(status.dislodged.Value, $"bike {bike} crashed at {p:F0}° after {frames / 60f:F2} s");
            if (frames % 15 == 0) trace.Add($"{p:F0}{keys}");
        });

        output.WriteLine($"bike {bike}, scheme {scheme}: pitch {low:F0}..{high:F0}°, {100f * inside / frames:F0} % in the window; {string.Join(' ', trace)}");
        Assert.False(frontDownOnce, $"bike {bike}: the front wheel came down during the hold");
        Assert.InRange(low, 20f, WheelieMeter.WindowHigh);
        Assert.InRange(high, WheelieMeter.WindowLow, 70f);
        Assert.True(inside >= frames * 3 / 4, $"bike {bike} spent only {100f * inside / frames:F0} % of the hold in the window");
    }

    private static bool Press(RideRig rig, params Key[] keys)
    {
        rig.Hold(keys);
        return true;
    }
}
