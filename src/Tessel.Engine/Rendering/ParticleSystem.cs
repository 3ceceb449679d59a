using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Simple particles for dust and sparks: emitted from the object's position in a cone around its up axis, moved by
/// their speed and gravity, shrinking and fading over their life. Simulated every frame (headless too), drawn as
/// camera-facing soft dots.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> particles = [];
    private float emitDebt;
    private float playTime;
    private Random? random;
    private bool autoPlayPending;

    /// <summary>Starts playing at the first frame after the object is enabled.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Keeps emitting after <see cref="Duration"/> when true.</summary>
    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;

    public int MaxParticles { get; set; } = 200;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    public float StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Half-angle of the emission cone around the object's up axis, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Multiplies world gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Sparks add light; dust covers.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool HasLiveParticles => IsPlaying || particles.Count > 0;

    public int ParticleCount => particles.Count;

    public IReadOnlyList<Particle> Particles => particles;

    public void Play()
    {
        IsPlaying = true;
        playTime = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish when <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        emitDebt = 0f;
        if (clear)
        {
            particles.Clear();
        }
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (!IsActiveAndEnabled)
        {
            return; // nothing would move them
        }

        random ??= new Random(World.Random.Range(0, int.MaxValue));
        var up = Transform.Up;
        var origin = Transform.Position;
        for (int i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var dir = RandomInCone(up, ConeAngle * MathF.PI / 180f, random);
            float speed = StartSpeed * (0.7f + (0.6f * random.NextSingle()));
            float life = StartLifetime * (0.8f + (0.4f * random.NextSingle()));
            particles.Add(new Particle(origin, dir * speed, life, life, StartSize));
        }
    }

    protected override void OnEnable()
    {
        World.GetSystem<RenderSystem>().Add(this);
        autoPlayPending = true;
    }

    protected override void OnDisable()
    {
        World.GetSystem<RenderSystem>().Remove(this);
        Stop(clear: true);
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (autoPlayPending)
        {
            // Decided at the first frame after enabling, so set-up code can still turn it off.
            autoPlayPending = false;
            if (PlayOnStart && !IsPlaying)
            {
                Play();
            }
        }

        if (IsPlaying)
        {
            playTime += dt;
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            if (!Loop && playTime >= Duration)
            {
                IsPlaying = false;
            }
        }

        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            float left = p.Life - dt;
            if (left <= 0f)
            {
                particles.RemoveAt(i);
                continue;
            }

            var v = p.Velocity + (gravity * dt);
            particles[i] = p with { Position = p.Position + (v * dt), Velocity = v, Life = left };
        }
    }

    /// <summary>Colour of a particle now (start to end colour over its life).</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, 1f - (p.Life / p.StartLife));

    public static float SizeOf(in Particle p) => p.StartSize * (0.4f + (0.6f * (p.Life / p.StartLife)));

    private static Vector3 RandomInCone(Vector3 axis, float halfAngle, Random rng)
    {
        float cosMax = MathF.Cos(halfAngle);
        float z = cosMax + ((1f - cosMax) * rng.NextSingle());
        float phi = MathF.Tau * rng.NextSingle();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var rot = RotationFromUp(axis);
        return Vector3.Transform(local, rot);
    }

    private static Quaternion RotationFromUp(Vector3 to)
    {
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(Vector3.UnitY, to);
        if (d > 0.9999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}

/// <summary>One live particle.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Life, float StartLife, float StartSize);
