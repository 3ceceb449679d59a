/*
 * Checks that keys held while the chat field is active leave the bike's axes at zero, and that the
 * same keys work once the field is left. The track scene is run without a session, with simulated
 * keys, for two values of the "jm" setting.
 */
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Content;

namespace Tessel.Game.Tests.Sessions;

public class ChatTypingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void KeysTypedIntoTheChatFieldDoNotRideTheBike(int scheme)
    {
        using var world = TestWorld.Create();
        world.Settings.SetInt("jm", scheme);
        world.Scenes.Register(TrackScene.Name, w => TrackScene.Build(w, startSession: false));
        world.Scenes.Load(TrackScene.Name);
        // Half a second of frames lets the scene create its bike before it is looked up.
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        var bike = world.FindObjectOfType<TrackSession>()!.Bike!.GetComponent<MotoController>()!;
        var field = world.FindObjectOfType<global::Console>()!.message!.GetComponent<InputField>()!;
        var keys = world.GetSystem<InputSystem>().Simulator!;

        using (world.Enter()) field.ActivateInputField();
        keys.SetKey(Key.W, true);
        keys.SetKey(Key.A, true);
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal(0f, bike.customAccelerationAxis);
        Assert.Equal(0f, bike.customSteerAxis);

        // W is still held from before, so acceleration now shows that the field, not a missing
        // key, had kept the axes at zero.
        using (world.Enter()) field.DeactivateInputField();
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.True(bike.customAccelerationAxis > 0f, "with the field left, W rides again");
    }
}
