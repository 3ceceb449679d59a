// A remote call's arguments as one value. Each count of arguments is a struct that writes, reads and
// checks itself in order (each argument with its type's codec), so one call class per direction
// serves every count; the call keeps the value in itself, so invoking allocates nothing.
using Tessel.Net.Serialization;

namespace Tessel.Engine.Networking;

public interface ICallArguments<TSelf>
    where TSelf : struct, ICallArguments<TSelf>
{
    static abstract TSelf Read(NetReader reader);

    void Write(NetWriter writer);

    /// <summary>Whether every argument passes the built-in checks (finite, unit rotations).</summary>
    bool IsSound();
}

public readonly struct CallArguments : ICallArguments<CallArguments>
{
    public static CallArguments Read(NetReader reader) => default;

    public void Write(NetWriter writer)
    {
    }

    public bool IsSound() => true;
}

public readonly record struct CallArguments<T1>(T1 A1) : ICallArguments<CallArguments<T1>>
{
    public static CallArguments<T1> Read(NetReader reader) => new(NetCodec<T1>.Read(reader));

    public void Write(NetWriter writer) => NetCodec<T1>.Write(writer, A1);

    public bool IsSound() => NetValueCheck.IsSound(A1);
}

public readonly record struct CallArguments<T1, T2>(T1 A1, T2 A2) : ICallArguments<CallArguments<T1, T2>>
{
    public static CallArguments<T1, T2> Read(NetReader reader)
    {
        var a1 = NetCodec<T1>.Read(reader);
        return new(a1, NetCodec<T2>.Read(reader));
    }

    public void Write(NetWriter writer)
    {
        NetCodec<T1>.Write(writer, A1);
        NetCodec<T2>.Write(writer, A2);
    }

    public bool IsSound() => NetValueCheck.IsSound(A1) && NetValueCheck.IsSound(A2);
}

public readonly record struct CallArguments<T1, T2, T3>(T1 A1, T2 A2, T3 A3) : ICallArguments<CallArguments<T1, T2, T3>>
{
    public static CallArguments<T1, T2, T3> Read(NetReader reader)
    {
        var a1 = NetCodec<T1>.Read(reader);
        var a2 = NetCodec<T2>.Read(reader);
        return new(a1, a2, NetCodec<T3>.Read(reader));
    }

    public void Write(NetWriter writer)
    {
        NetCodec<T1>.Write(writer, A1);
        NetCodec<T2>.Write(writer, A2);
        NetCodec<T3>.Write(writer, A3);
    }

    public bool IsSound() => NetValueCheck.IsSound(A1) && NetValueCheck.IsSound(A2) && NetValueCheck.IsSound(A3);
}

public readonly record struct CallArguments<T1, T2, T3, T4>(T1 A1, T2 A2, T3 A3, T4 A4) : ICallArguments<CallArguments<T1, T2, T3, T4>>
{
    public static CallArguments<T1, T2, T3, T4> Read(NetReader reader)
    {
        var a1 = NetCodec<T1>.Read(reader);
        var a2 = NetCodec<T2>.Read(reader);
        var a3 = NetCodec<T3>.Read(reader);
        return new(a1, a2, a3, NetCodec<T4>.Read(reader));
    }

    public void Write(NetWriter writer)
    {
        NetCodec<T1>.Write(writer, A1);
        NetCodec<T2>.Write(writer, A2);
        NetCodec<T3>.Write(writer, A3);
        NetCodec<T4>.Write(writer, A4);
    }

    public bool IsSound() => NetValueCheck.IsSound(A1) && NetValueCheck.IsSound(A2) && NetValueCheck.IsSound(A3) && NetValueCheck.IsSound(A4);
}
