// The engine note: pitch and volume of one looping source follow gear, position in the gear and speed while
// the throttle is open on the ground, a fixed higher note in the air, and an idle note otherwise.
using Tessel.Engine.Audio;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;

namespace KestrelScripts;

public sealed class MotoSound : Component
{
    public AudioSource? audioSource;
    public AudioMixer? mixer;
    public MotoController? motoController;
    public Curve engineRPM = new();
    public float prevPitch;
    public float EngineFlow = 2f;

    protected override void OnStart()
    {
        audioSource = GetComponentInChildren<AudioSource>();
        // The bike that carries this note; the scene's first bike only for a note placed outside any bike.
        motoController = GetComponentInParent<MotoController>() ?? World.FindObjectOfType<MotoController>();
    }

    protected override void OnFrame()
    {
        if (audioSource is null || motoController is null) return;
        float pitch = audioSource.Pitch, volume = audioSource.Volume;
        float speed = motoController.rb?.Velocity.Length() ?? 0f;
        Step(ref pitch, ref volume, World.Time.DeltaTime, speed);
        audioSource.Pitch = pitch;
        audioSource.Volume = volume;
    }

    /// <summary>One frame of the note with frame time dt and chassis speed (m/s).</summary>
    public void Step(ref float pitch, ref float volume, float dt, float speed)
    {
        var m = motoController!;
        int g = m.engineSettings.currentGear;
        float r = m.engineSettings.gearRatio;
        float f = MathF.Min(1f, MathF.Max(0f, dt * EngineFlow));
        if (m.rawCustomAccelerationAxis > 0f && !m.isAirborne)
        {
            float target = engineRPM.Evaluate((g * 0.1f) + r) + 1f + (speed * 0.05f);
            pitch = prevPitch + ((target - prevPitch) * f);
            volume += (1f - volume) * f;
            prevPitch = pitch;
        }
        else if (m.isAirborne)
        {
            pitch += ((g * 0.2f) + 1.5f + engineRPM.Evaluate(1f) - pitch) * f;
            volume += (0.5f - volume) * f;
        }
        else
        {
            pitch += ((g * 0.2f) + 1f - pitch) * f;
            volume += (0.5f - volume) * f;
        }
    }
}
