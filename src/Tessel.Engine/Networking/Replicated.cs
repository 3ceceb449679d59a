// A value owned by a networked component that every copy of the object sees. Only the permitted
// writer may set it; a change notifies with the old and new value on every copy (the writer's
// included) and only when the value really changes. A late joiner gets the current value with the
// object's spawn and no notification.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public sealed class Replicated<T> : ReplicatedVariable
{
    private static readonly EqualityComparer<T> Comparer = EqualityComparer<T>.Default;

    private readonly T initial;
    private T value;
    private T staged = default!;
    private Func<T, bool>? check;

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

    public override string ToString() => value?.ToString() ?? string.Empty;

    internal override void WriteValue(NetWriter writer) => NetCodec<T>.Write(writer, value);

    internal override void WriteInitialValue(NetWriter writer) => NetCodec<T>.Write(writer, initial);

    internal override void Decode(NetReader reader) => staged = NetCodec<T>.Read(reader);

    internal override bool AcceptsDecoded() => NetValueCheck.IsSound(staged) && (check is null || check(staged));

    internal override bool ApplyDecoded(bool notify) => Set(staged, notify);

    internal override void ReadAndApply(NetReader reader, bool notify) => Set(NetCodec<T>.Read(reader), notify);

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
