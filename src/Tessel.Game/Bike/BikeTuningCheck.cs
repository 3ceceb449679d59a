// Range checks for a bike's tuning: what makes a model rideable rather than merely readable.
namespace KestrelScripts;

/// <summary>
/// Collects a message for each limit a parsed tuning breaks, without changing or clamping any
/// value. BikeCatalog.Parse calls Check after deserializing, prefixes each message with the source
/// name and accepts the bike only when the list is empty. A failed test does not stop the later
/// ones, so a single pass can report several faults. The local helpers append to the same list,
/// which makes any added message a reason for rejection.
/// </summary>
public static class BikeTuningCheck
{
    public static List<string> Check(BikeTuning t)
    {
        var errors = new List<string>();
        void Range(string what, float v, float min, float max)
        {
            // Written as a negated "inside" test so that NaN, which fails both comparisons, is
            // reported; both limits are themselves allowed.
            if (!(v >= min && v <= max)) errors.Add($"{what} = {v} is outside [{min}, {max}]");
        }

        // The keys must reach both ends: for -1 to 1, keys at -1 and 0.5 fail because the latest
        // stops short of 1.
        void CurveKeys(string what, float[][] keys, float minTime, float maxTime)
        {
            if (keys.Length == 0) errors.Add($"{what} has no keys");
            // Key lengths are tested before any k[0] is read, and the count before Min and Max,
            // which throw on an empty sequence.
            if (keys.Any(k => k.Length is < 2 or > 4)) errors.Add($"{what} keys need 2 to 4 numbers");
            else if (keys.Length > 0 && (keys.Min(k => k[0]) > minTime || keys.Max(k => k[0]) < maxTime))
                errors.Add($"{what} must cover times {minTime} to {maxTime}");
        }

        if (string.IsNullOrWhiteSpace(t.name)) errors.Add("name is empty");
        // Enum.TryParse also accepts numbers: "7" parses but is not a defined style, while "2"
        // would pass as Trail, so the integer test turns it away.
        if (!Enum.TryParse<BikeStyle>(t.body.style, ignoreCase: true, out var style) || !Enum.IsDefined(style) || int.TryParse(t.body.style, out _))
            errors.Add($"body.style = \"{t.body.style}\" is not one of street, sport, trail, bicycle");
        else if ((style == BikeStyle.Bicycle) != t.bicycle) errors.Add("body.style and bicycle disagree");
        Range("id", t.id, 0, 99);
        Range("engine.numOfGears", t.engine.numOfGears, 1, 10);
        Range("engine.torque", t.engine.torque, 0, 5000);
        Range("engine.topSpeed", t.engine.topSpeed, 1, 120);
        Range("engine.reversingSpeed", t.engine.reversingSpeed, 0, 20);
        Range("engine.engineBraking", t.engine.engineBraking, 0, 10);
        CurveKeys("engine.accelerationCurve", t.engine.accelerationCurve, -1, 1);
        // Keys too short to hold a value were reported by CurveKeys; skipping them keeps k[1] in
        // bounds.
        foreach (var k in t.engine.accelerationCurve.Where(k => k.Length >= 2)) Range("engine.accelerationCurve value", k[1], 0, 50000);
        Pair("friction.front", t.friction.front, 0, 3);
        Pair("friction.rear", t.friction.rear, 0, 3);
        Range("air.airTimeRotationSensitivity", t.air.airTimeRotationSensitivity, 0, 100);
        Range("air.heightThreshold", t.air.heightThreshold, 0, 100);
        // Zero is accepted only with freestyle off; with it on, the minimum rises to 0.01.
        Range("air.groundSnapSensitivity", t.air.groundSnapSensitivity, t.air.freestyle ? 0.01f : 0, 100);
        Range("wheelie.WheelieBrakeForce", t.wheelie.WheelieBrakeForce, 0, 100);
        Range("wheelie.WheelieMultiplier", t.wheelie.WheelieMultiplier, 0, 100);
        Range("wheelie.WheelieDrag", t.wheelie.WheelieDrag, 0, 100);
        Range("wheelie.wheelieAngularMultiplier", t.wheelie.wheelieAngularMultiplier, 0, 1000);
        // With both times 0, one key at time 0 is enough.
        CurveKeys("steerAngle", t.steerAngle, 0, 0);
        foreach (var k in t.steerAngle.Where(k => k.Length >= 2)) Range("steerAngle value", k[1], 0, 60);
        CurveKeys("leanCurve", t.leanCurve, -1, 1);
        foreach (var k in t.leanCurve.Where(k => k.Length >= 2)) Range("leanCurve value", k[1], -60, 60);
        Pair("steerControls", t.steerControls, 0.1f, 20);
        if (t.rotationAxis.Length != 3 || t.rotationAxis.All(v => v == 0)) errors.Add("rotationAxis must be a non-zero vector of 3");
        if (t.centerOfMassOffset.Length != 3) errors.Add("centerOfMassOffset must have 3 numbers");
        else foreach (float v in t.centerOfMassOffset) Range("centerOfMassOffset", v, -2, 2);
        Range("angleOnWheelie", t.angleOnWheelie, 0, 90);
        Range("pedalSpeed", t.pedalSpeed, 0, 10);
        // Springs left at their default 0 pass only while suspension is disabled; the damper,
        // travel and swing limits apply either way.
        if (t.suspension.enable)
        {
            Range("suspension.frontSpring", t.suspension.frontSpring, 1, 1e7f);
            Range("suspension.rearSpring", t.suspension.rearSpring, 1, 1e7f);
        }

        Range("suspension.frontDamper", t.suspension.frontDamper, 0, 1e6f);
        Range("suspension.rearDamper", t.suspension.rearDamper, 0, 1e6f);
        Range("suspension.frontTravel", t.suspension.frontTravel, 0, 0.5f);
        Range("suspension.rearSwing", t.suspension.rearSwing, 0, 45);
        // A mass omitted from the file stays 0 and fails the minimum of 5.
        Range("body.chassisMass", t.body.chassisMass, 5, 1000);
        Range("body.drag", t.body.drag, 0, 2);
        Range("body.wheelMass", t.body.wheelMass, 0.5f, 100);
        Range("body.wheelRadius", t.body.wheelRadius, 0.15f, 0.6f);
        Range("body.wheelBase", t.body.wheelBase, 0.6f, 3);
        if (t.body.chassisSize.Length != 3) errors.Add("body.chassisSize must have 3 numbers");
        else foreach (float v in t.body.chassisSize) Range("body.chassisSize", v, 0.05f, 4);
        if (!System.Text.RegularExpressions.Regex.IsMatch(t.body.color, "^#[0-9A-Fa-f]{6}$")) errors.Add($"body.color '{t.body.color}' is not #RRGGBB");
        // The range above admits 0, which suits only bikes without pedals.
        if (t.bicycle && t.pedalSpeed <= 0) errors.Add("a bicycle needs a pedalSpeed above 0");
        return errors;

        // Length is tested first so both indexes exist; steerControls of [3, 25] yields one
        // message, for steerControls.y.
        void Pair(string what, float[] v, float min, float max)
        {
            if (v.Length != 2) errors.Add($"{what} must have 2 numbers");
            else
            {
                Range(what + ".x", v[0], min, max);
                Range(what + ".y", v[1], min, max);
            }
        }
    }
}
