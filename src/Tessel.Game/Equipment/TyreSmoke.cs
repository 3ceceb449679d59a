// Smoke from the rear tyre where it meets the road: while the tyre spins much faster than the bike moves (a
// burnout or a spin-up) on every copy, since the wheel spin travels, and while the rider brakes hard at speed.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class TyreSmoke : Component
{
    /// <summary>Tread speed above the ground speed that smokes, m/s.</summary>
    public const float SlipToSmoke = 4f;

    /// <summary>Ground speed above which full braking smokes, m/s.</summary>
    public const float BrakeSmokeSpeed = 6f;

    public MotoController? moto;
    public ParticleSystem? smoke;
    public float wheelRadius = 0.32f;

    protected override void OnFrame()
    {
        if (moto is null || smoke is null || moto.rb is not { } body) return;
        bool on = Smokes(moto, body.Velocity.Length(), wheelRadius);
        if (on && !smoke.IsPlaying) smoke.Play();
        else if (!on && smoke.IsPlaying) smoke.Stop();
    }

    public static bool Smokes(MotoController moto, float groundSpeed, float wheelRadius)
    {
        if (moto.isAirborne) return false;
        float tread = MathF.Abs(moto.deltaAngularVelocity.Value) * wheelRadius;
        if (tread - groundSpeed > SlipToSmoke) return true;
        return moto.Simulates && moto.rawCustomAccelerationAxis < -0.5f && groundSpeed > BrakeSmokeSpeed;
    }

    /// <summary>Adds the smoke under the rear axle of a bike being built.</summary>
    public static void Install(SceneObject bike, MotoController moto, float halfWheelBase, float wheelRadius)
    {
        var o = new SceneObject("TyreSmoke", bike.Transform);
        o.Transform.LocalPosition = new Vector3(0f, -wheelRadius + 0.05f, -halfWheelBase);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnStart = false;
        p.EmissionRate = 40f;
        p.MaxParticles = 120;
        p.StartLifetime = 1.2f;
        p.StartSpeed = 0.8f;
        p.StartSize = 0.35f;
        p.ConeAngle = 60f;
        p.GravityModifier = -0.05f;
        p.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.55f);
        p.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        var s = o.AddComponent<TyreSmoke>();
        s.moto = moto;
        s.smoke = p;
        s.wheelRadius = wheelRadius;
        var marks = o.AddComponent<SkidMarks>();
        marks.tyre = s;
    }
}
