/*
 * Chooses what to run from the first argument: five exact words each start a measurement of their
 * own, which receives the remaining arguments, and anything else, including no arguments, goes
 * unchanged to BenchmarkDotNet's switcher, which handles its own filters and options.
 */
using BenchmarkDotNet.Running;

namespace Tessel.Benchmarks;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args is ["relay-flood", ..])
        {
            Services.RelayFloodMeasure.Run(args[1..]);
            return;
        }

        if (args is ["services-flood", ..])
        {
            Services.ServicesFloodMeasure.Run(args[1..]);
            return;
        }

        if (args is ["host-floods", ..])
        {
            Game.HostFloodMeasure.Run(args[1..]);
            return;
        }

        if (args is ["riding-host", ..])
        {
            Networking.RidingHostMeasure.Run(args[1..]);
            return;
        }

        if (args is ["replay-minute", ..])
        {
            Game.ReplayMinuteMeasure.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
