// Reuses writers (and their buffers) between messages so a tick allocates nothing.
// Main-thread use only, like everything that sends.
namespace Tessel.Net.Serialization;

public static class NetWriterPool
{
    [ThreadStatic]
    private static Stack<NetWriter>? free;

    public static NetWriter Rent(int capacity = NetWriter.DefaultCapacity)
    {
        free ??= new Stack<NetWriter>();
        if (free.TryPop(out var writer))
        {
            writer.EnsureBuffer();
            writer.Reset(capacity);
            return writer;
        }

        return new NetWriter(capacity);
    }

    public static void Return(NetWriter writer)
    {
        free ??= new Stack<NetWriter>();
        if (free.Count >= 64)
        {
            writer.ReleaseBuffer();
            return;
        }

        writer.Reset();
        free.Push(writer);
    }
}
