/*
 * Supplies the rider tests with a 60 Hz frame length, a world that logs to a list, and simulated
 * keys that stay held until released.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Input;

namespace Tessel.Game.Tests.Rider;

internal static class GameFixtures
{
    public const float Dt = 1f / 60f;

    public static (World World, List<LogEntry> Log) World()
    {
        var log = new List<LogEntry>();
        return (TestWorld.Create(log: log.Add), log);
    }

    public static void Press(World world, Key key, bool held) => world.GetSystem<InputSystem>().Simulator!.SetKey(key, held);
}
