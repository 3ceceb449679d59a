/*
 * Checks small interface helpers inside the real scenes, not in isolation. Each test loads a scene
 * on a game peer, lets frames run until the objects it needs exist, drives a control or the
 * simulated pointer and touches, and reads the helper's state after a few more frames. Objects and
 * static state that belong to the world are changed inside World.Enter, and frames are run outside
 * it.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Flow;

/// <summary>The small helpers where their screens need them: click sounds on every button, the view-distance
/// number beside its slider, the workshop's middle-third drag.</summary>
public sealed class PlacedHelpersTests : SessionTestBase
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task EveryButtonClicksOnPressAndRelease(int scene)
    {
        var p = await Peer("clicks");
        p.Settings.SetInt("Mode", 2);
        p.Load(scene);
        GamePeer.Run(90, 1f / 60f, p);
        var buttons = p.FindAll<Button>();
        Assert.NotEmpty(buttons);
        // The component is checked on each button, but the sounds below are played through just
        // one of them.
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<UiClickSounds.ButtonClick>()));

        var sounds = p.Find<ButtonSound>()!;
        var target = UiLayoutCheck.Controls(p.World).First(c => c.Object.GetComponent<Button>() is not null);
        var input = p.World.GetSystem<InputSystem>().Simulator!;
        // The pointer stays down for a whole frame before it is released, so press and release are
        // seen as separate events and each sound can be checked.
        input.SetPointer(target.Rect.Center, true);
        GamePeer.Run(1, 1f / 60f, p);
        Assert.Same(sounds.buttonPressSound, sounds.currentlyPlayingSound);
        input.SetPointer(target.Rect.Center, false);
        GamePeer.Run(1, 1f / 60f, p);
        Assert.Same(sounds.buttonReleaseSound, sounds.currentlyPlayingSound);
    }

    [Fact]
    public async Task TheViewDistanceNumberStandsBesideItsSliderAndFollowsIt()
    {
        var p = await Peer("far");
        p.Settings.SetInt("Mode", 2);
        p.Load(2);
        // The slider is used only once the adjuster reports its cameras found; the frame count for
        // that is not fixed, so the test polls.
        Assert.True(GamePeer.Until(() => p.Find<CameraSettingsAdjuster>() is { camerasFound: true }, p));
        var slider = p.Find<CameraSettingsAdjuster>()!.farSlider!;
        var number = p.Find<TextController>()!;
        Assert.Same(slider, number.slider);
        using (p.World.Enter())
        {
            slider.Transform.Parent!.SceneObject.SetActive(true); // the "Ajustes" panel opened
            slider.Value = 321f;
        }

        GamePeer.Run(2, 1f / 60f, p);
        // The expected text is formatted with the current culture, as the label's is, so the test
        // does not depend on the machine's language.
        Assert.Equal(321f.ToString(CultureInfo.CurrentCulture), number.GetComponent<Label>()!.Text);
    }

    [Fact]
    public async Task ADragAcrossTheMiddleOfTheScreenTurnsTheWorkshopViewOnlyDuringAVisit()
    {
        var p = await Peer("drag");
        p.Settings.SetInt("Mode", 2);
        p.Load(2);
        Assert.True(GamePeer.Until(() => p.Manager?.LocalPlayerObject is not null && p.Find<OficinaSystem>() is not null, p));
        GamePeer.Run(30, 1f / 60f, p);
        var input = p.World.GetSystem<InputSystem>().Simulator!;
        float Heading()
        {
            using (p.World.Enter()) return OficinaController.orbitCamera!.HorizontalValue;
        }

        // Drags one finger 100 units to the right in eleven positions, starting at 40% of the
        // width and half the height, then lifts it and returns the signed change in heading. On a
        // 1280 wide screen it runs from 512 to 612, inside the middle third (427 to 853). The
        // first position only puts the finger down.
        float Drag()
        {
            float before = Heading();
            var size = input.ScreenSize;
            for (int i = 0; i <= 10; i++)
            {
                input.SetTouches((0, new Vector2((size.X * 0.4f) + (i * 10f), size.Y * 0.5f)));
                GamePeer.Run(2, 1f / 60f, p);
            }

            input.SetTouches();
            GamePeer.Run(2, 1f / 60f, p);
            return Heading() - before;
        }

        using (p.World.Enter()) p.Find<OficinaSystem>()!.EnterOficina(true);
        GamePeer.Run(5, 1f / 60f, p);
        // The change is signed, so the view must turn the positive way for a drag to the right.
        Assert.True(Drag() > 10f, "the drag should turn the workshop view");
        using (p.World.Enter()) p.Find<OficinaSystem>()!.EnterOficina(false);
        GamePeer.Run(5, 1f / 60f, p);
        // After the visit the drag component itself must be off; no second drag is made.
        Assert.False(p.Find<DragCamera>()!.IsActiveAndEnabled, "outside a visit the drag belongs to the riding view");
    }
}
