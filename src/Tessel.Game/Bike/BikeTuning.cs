// One bike model's authored tuning as it is stored under Content/Bikes: the tuning records, the controller's
// curves and the dimensions the template is built from. Plain data; BikeCatalog loads and checks it.
using System.Numerics;
using Tessel.Engine.Mathematics;

namespace KestrelScripts;

public sealed class BikeTuning
{
    /// <summary>Index in the bike list (the stored "IdBike").</summary>
    public int id { get; set; }

    public string name { get; set; } = "";

    /// <summary>A bicycle gets pedals that turn with the rear wheel.</summary>
    public bool bicycle { get; set; }

    public EngineTuning engine { get; set; } = new();

    public FrictionTuning friction { get; set; } = new();

    public AirTimeSettingsData air { get; set; } = new();

    public WheelieTuning wheelie { get; set; } = new();

    public float[][] steerAngle { get; set; } = [];

    public float[] steerControls { get; set; } = [3f, 3f];

    public float[] rotationAxis { get; set; } = [0f, 1f, 0f];

    public float[][] leanCurve { get; set; } = [];

    public float[] centerOfMassOffset { get; set; } = [0f, 0f, 0f];

    public bool groundConformity { get; set; }

    public float angleOnWheelie { get; set; } = 50f;

    public float pedalSpeed { get; set; }

    public SuspensionTuning suspension { get; set; } = new();

    public BodyTuning body { get; set; } = new();

    public static Curve ToCurve(float[][] keys) =>
        keys.All(k => k.Length == 2)
            ? Curve.Smooth([.. keys.Select(k => (k[0], k[1]))])
            : new Curve([.. keys.Select(k => new Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f))]);

    public static Vector2 ToVector2(float[] v) => v.Length >= 2 ? new Vector2(v[0], v[1]) : Vector2.Zero;

    public static Vector3 ToVector3(float[] v) => v.Length >= 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    public void ApplyTo(EngineSettings e)
    {
        e.numOfGears = engine.numOfGears;
        e.torque = engine.torque;
        e.topSpeed = engine.topSpeed;
        e.reversingSpeed = engine.reversingSpeed;
        e.accelerationCurve = ToCurve(engine.accelerationCurve);
        e.engineBraking = engine.engineBraking;
    }

    public void ApplyTo(AirTimeSettings a)
    {
        a.freestyle = air.freestyle;
        a.airTimeRotationSensitivity = air.airTimeRotationSensitivity;
        a.heightThreshold = air.heightThreshold;
        a.groundSnapSensitivity = air.groundSnapSensitivity;
    }

    public void ApplyTo(DSCONFIG d)
    {
        d.WheelieBrakeForce = wheelie.WheelieBrakeForce;
        d.WheelieMultiplier = wheelie.WheelieMultiplier;
        d.WheelieDrag = wheelie.WheelieDrag;
        d.wheelieAngularMultiplier = wheelie.wheelieAngularMultiplier;
    }
}

public sealed class EngineTuning
{
    public int numOfGears { get; set; }

    public float torque { get; set; }

    public float topSpeed { get; set; }

    public float reversingSpeed { get; set; }

    /// <summary>Keys [time, value] or [time, value, inTangent, outTangent]; negative times are the brake side.</summary>
    public float[][] accelerationCurve { get; set; } = [];

    /// <summary>Deceleration the engine holds the bike back with when neither throttle nor brake is on, m/s².</summary>
    public float engineBraking { get; set; }
}

public sealed class FrictionTuning
{
    /// <summary>[static, dynamic] friction of the front wheel.</summary>
    public float[] front { get; set; } = [0f, 0f];

    public float[] rear { get; set; } = [0f, 0f];
}

public sealed class AirTimeSettingsData
{
    public bool freestyle { get; set; }

    public float airTimeRotationSensitivity { get; set; }

    public float heightThreshold { get; set; }

    public float groundSnapSensitivity { get; set; }
}

public sealed class WheelieTuning
{
    public float WheelieBrakeForce { get; set; } = 5f;

    public float WheelieMultiplier { get; set; } = 5f;

    public float WheelieDrag { get; set; } = 15f;

    public float wheelieAngularMultiplier { get; set; } = 90f;
}

public sealed class SuspensionTuning
{
    public bool enable { get; set; } = true;

    public float frontSpring { get; set; }

    public float frontDamper { get; set; }

    public float rearSpring { get; set; }

    public float rearDamper { get; set; }

    /// <summary>Fork travel either way, metres.</summary>
    public float frontTravel { get; set; } = 0.08f;

    /// <summary>Swing arm swing either way, degrees.</summary>
    public float rearSwing { get; set; } = 12f;
}

public sealed class BodyTuning
{
    public float chassisMass { get; set; }

    public float wheelMass { get; set; }

    /// <summary>Linear drag of the chassis; with the push at the top of the last gear it sets the top speed.</summary>
    public float drag { get; set; }

    public float wheelRadius { get; set; }

    /// <summary>Distance between the wheel axles, metres.</summary>
    public float wheelBase { get; set; }

    /// <summary>Chassis box size (width, height, length), metres.</summary>
    public float[] chassisSize { get; set; } = [0f, 0f, 0f];

    /// <summary>Body colour as "#RRGGBB".</summary>
    public string color { get; set; } = "#808080";

    /// <summary>How the bike is drawn: "street", "sport", "trail" or "bicycle".</summary>
    public string style { get; set; } = "street";

    [System.Text.Json.Serialization.JsonIgnore]
    public BikeStyle Style => Enum.TryParse<BikeStyle>(style, ignoreCase: true, out var s) && Enum.IsDefined(s) ? s : BikeStyle.Street;
}

/// <summary>The drawn shape of a bike model.</summary>
public enum BikeStyle
{
    Street,
    Sport,
    Trail,
    Bicycle,
}
