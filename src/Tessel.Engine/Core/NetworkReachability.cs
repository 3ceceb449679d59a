// Whether the machine has a usable network. Asking the system walks every interface (about half a
// millisecond), too dear for code that asks every physics step, so the answer is kept until the
// system reports an address or availability change.
using System.Net.NetworkInformation;

namespace Tessel.Engine.Core;

internal static class NetworkReachability
{
    private const int Unknown = -1;
    private static readonly bool Watching = Watch();
    private static int cached = Unknown;

    public static bool IsAvailable
    {
        get
        {
            if (!Watching) return NetworkInterface.GetIsNetworkAvailable();
            int v = Volatile.Read(ref cached);
            if (v == Unknown)
            {
                v = NetworkInterface.GetIsNetworkAvailable() ? 1 : 0;
                Interlocked.CompareExchange(ref cached, v, Unknown);
            }

            return v == 1;
        }
    }

    private static bool Watch()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Volatile.Write(ref cached, Unknown);
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Volatile.Write(ref cached, Unknown);
            return true;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            return false; // no change notifications here: ask every time
        }
    }
}
