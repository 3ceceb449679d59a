// A value owned by a networked component that every copy of the object sees. Only the permitted
// writer may set it; a change notifies with the old and new value on every copy (the writer's
// included) and only when the value really changes. A late joiner gets the current value with the
// object's spawn and no notification.
//
// On the wire a bool is one bit beside the variable's number, integers are varints, and a float
// declared with Quantize is held on whole steps and goes as their number (a varint: one to three
// bytes for the values a rider's pose takes), so a move within a step is no change and never sent.
using System.Runtime.CompilerServices;
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public sealed class Replicated<T> : ReplicatedVariable
{
    private static readonly EqualityComparer<T> Comparer = EqualityComparer<T>.Default;
    private static readonly bool IsFloat = typeof(T) == typeof(float);
    private static readonly bool IsBool = typeof(T) == typeof(bool);

    private readonly T initial;
    private T value;
    private T staged = default!;
    private Func<T, bool>? check;
    private float step;
    private double exactStep; // the step as written in decimal, so 1235 steps of 0.01 read back as 12.35f

    public Replicated(T initialValue = default!, ReplicatedWrite write = ReplicatedWrite.Owner, ReplicatedRead read = ReplicatedRead.Everyone)
        : base(read, write)
    {
        initial = initialValue;
        value = initialValue;
    }

    /// <summary>Raised with (previous, current) whenever the value changes on this copy.</summary>
    public event Action<T, T>? OnValueChanged;

    public T Value
    {
        get => value;
        set
        {
            var component = Component;
            if (component is not null && component.IsSpawned && !component.CanWriteLocally(this))
            {
                component.ReportRefusedWrite(this);
                return;
            }

            if (step > 0f)
            {
                value = OnStep(value);
            }

            if (Set(value, notify: true) && component is not null && component.IsSpawned)
            {
                Origin = ulong.MaxValue;
                component.MarkDirty(this);
            }
        }
    }

    /// <summary>Adds a check the server runs on a value a client writes; a value that fails it is refused
    /// (the server's copy keeps its value).</summary>
    public Replicated<T> Accept(Func<T, bool> valueCheck)
    {
        check = valueCheck;
        return this;
    }

    /// <summary>Sets how often one client may write this variable (the default is <see cref="RequestQuota.DefaultWrite"/>).</summary>
    public Replicated<T> Limit(float perSecond, float burst)
    {
        Quota = new RequestQuota(perSecond, burst);
        return this;
    }

    /// <summary>Holds a float on whole <paramref name="stepSize"/>s and sends it as their number: a written value is
    /// rounded to the step on the writer too, so every copy holds the same value and a move within a step is no
    /// change. Both ends must declare the same step (it is part of the declaration, like the type).</summary>
    public Replicated<T> Quantize(float stepSize)
    {
        if (!IsFloat)
        {
            throw new InvalidOperationException($"only a float is sent in steps, not a {typeof(T).Name}");
        }

        if (!float.IsFinite(stepSize) || stepSize <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(stepSize), stepSize, "a step is a positive number");
        }

        step = stepSize;
        exactStep = stepSize is >= 1e-20f and <= 1e20f ? (double)(decimal)stepSize : stepSize;
        return this;
    }

    /// <summary>The step a float is sent in; 0 when it goes whole.</summary>
    public float Step => step;

    public override string ToString() => value?.ToString() ?? string.Empty;

    internal override bool IsBit => IsBool;

    internal override bool Bit => IsBool && Unsafe.As<T, bool>(ref Unsafe.AsRef(in value));

    internal override void WriteValue(NetWriter writer) => Encode(writer, value);

    internal override void WriteInitialValue(NetWriter writer) => Encode(writer, initial);

    internal override void Decode(NetReader reader) => staged = DecodeValue(reader);

    internal override void DecodeBit(bool bit)
    {
        if (!IsBool)
        {
            throw new NetFormatException($"a {typeof(T).Name} is not sent as a bit");
        }

        staged = Unsafe.As<bool, T>(ref bit);
    }

    internal override bool AcceptsDecoded() => NetValueCheck.IsSound(staged) && (check is null || check(staged));

    internal override bool ApplyDecoded(bool notify) => Set(staged, notify);

    internal override void ReadAndApply(NetReader reader, bool notify) => Set(DecodeValue(reader), notify);

    /// <summary>A float rounded to its step, as every copy will hold it; one no number of steps stands for stays as it is
    /// (and is refused where it arrives).</summary>
    private T OnStep(T v)
    {
        var steps = SteppedFloat.ToSteps(Unsafe.As<T, float>(ref v), exactStep);
        if (steps == SteppedFloat.NotFinite)
        {
            return v;
        }

        var f = SteppedFloat.FromSteps(steps, exactStep);
        return Unsafe.As<float, T>(ref f);
    }

    private void Encode(NetWriter writer, T v)
    {
        if (step > 0f)
        {
            writer.WriteVarInt(SteppedFloat.ToSteps(Unsafe.As<T, float>(ref v), exactStep));
        }
        else
        {
            NetCodec<T>.Write(writer, v);
        }
    }

    private T DecodeValue(NetReader reader)
    {
        if (step > 0f)
        {
            var f = SteppedFloat.FromSteps(reader.ReadVarInt(), exactStep);
            return Unsafe.As<float, T>(ref f);
        }

        return NetCodec<T>.Read(reader);
    }

    private bool Set(T next, bool notify)
    {
        if (Comparer.Equals(value, next))
        {
            return false;
        }

        var previous = value;
        value = next;
        if (notify && OnValueChanged is { } handler)
        {
            try
            {
                handler(previous, next);
            }
            catch (Exception e)
            {
                Component?.World.Log.Error($"replicated value handler failed: {e}");
            }
        }

        return true;
    }
}

/// <summary>A float as a whole number of steps. What no number of steps can stand for (not finite, or
/// beyond ±2^40 steps) goes as one marker that reads back as NaN, which the receiving checks refuse.</summary>
internal static class SteppedFloat
{
    private const long Limit = 1L << 40;
    public const long NotFinite = long.MaxValue;

    public static long ToSteps(float value, double step)
    {
        var steps = Math.Round(value / step);
        return double.IsFinite(steps) && Math.Abs(steps) <= Limit ? (long)steps : NotFinite;
    }

    public static float FromSteps(long steps, double step) => steps is >= -Limit and <= Limit ? (float)(steps * step) : float.NaN;
}
