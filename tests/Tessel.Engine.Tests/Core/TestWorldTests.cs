/*
 * Checks TestWorld's error rule by provoking one failure twice, first undeclared and then declared
 * through ExpectError. Provoke triggers the fault, runs a further frame where the case allows it,
 * and disposes the world. The undeclared pass needs an UnexpectedErrorException from somewhere in
 * that sequence, while the declared pass must complete it with UnexpectedErrors empty.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

/// <summary>The test world's rule: an error nobody declared fails the test, wherever it was logged.</summary>
public class TestWorldTests
{
    public enum Fault
    {
        ThrowInAMoment,
        ErrorInAMoment,
        ErrorOnAnotherThread,
        ErrorBeforeTheLastFrameThenDispose,
    }

    [Theory]
    [InlineData(Fault.ThrowInAMoment)]
    [InlineData(Fault.ErrorInAMoment)]
    [InlineData(Fault.ErrorOnAnotherThread)]
    [InlineData(Fault.ErrorBeforeTheLastFrameThenDispose)]
    public void AnUndeclaredErrorFailsTheTestAndADeclaredOneDoesNot(Fault fault)
    {
        foreach (bool declared in new[] { false, true })
        {
            // There is no using here because Provoke disposes the world: disposal can be what
            // throws, and that has to happen inside Assert.Throws.
            var world = TestWorld.Create();
            if (declared) world.ExpectError("broken on purpose");
            var bad = new SceneObject(world, "bad").AddComponent<Recorder>();
            void Provoke()
            {
                switch (fault)
                {
                    case Fault.ThrowInAMoment:
                        bad.OnFrameAction = _ => throw new InvalidOperationException("broken on purpose");
                        world.Frame(1 / 60f);
                        // Clearing the action keeps the frame after the switch from raising the
                        // same fault again.
                        bad.OnFrameAction = null;
                        break;
                    case Fault.ErrorInAMoment:
                        bad.OnFrameAction = r => r.World.Log.Error("broken on purpose");
                        world.Frame(1 / 60f);
                        bad.OnFrameAction = null;
                        break;
                    case Fault.ErrorOnAnotherThread:
                        // Wait holds the test until the other thread has logged, so the following
                        // frame runs with the error already recorded.
                        Task.Run(() => world.Log.Error("broken on purpose")).Wait();
                        break;
                    case Fault.ErrorBeforeTheLastFrameThenDispose:
                        world.Log.Error("broken on purpose");
                        world.Dispose();
                        // Returning skips the frame after the switch, which leaves Dispose as the
                        // one place where this error can surface.
                        return;
                }

                world.Frame(1 / 60f);
                world.Dispose();
            }

            if (declared)
            {
                Provoke();
                Assert.Empty(world.UnexpectedErrors());
            }
            else
            {
                var failure = Assert.Throws<UnexpectedErrorException>(Provoke);
                Assert.Contains("broken on purpose", failure.Message, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void WarningsDoNotFailTheTest()
    {
        using var world = TestWorld.Create();
        world.Log.Warning("a warning");
        world.Frame(1 / 60f);
        Assert.Empty(world.UnexpectedErrors());
    }
}
