/*
 * Checks that a gamepad can move a focus through on-screen controls, press them, and back out of a
 * panel. The nested Menu builds a fixed screen, and tests drive it through the input system's
 * simulator, not through the harness pointers. A press goes into the simulator, a frame lets the
 * navigator react, and the result is read from Focus, Clicks or the panel's active state. The
 * order of the controls by height on the canvas is what the expected focus steps rely on.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class PadNavigationTests
{
    /// <summary>A menu column of three buttons and a slider, and a panel over it (a shade with one close button).</summary>
    private sealed class Menu : IDisposable
    {
        public readonly UiHarness H = new();
        public readonly List<string> Clicks = [];
        public readonly Button Play, Options, Quit, Close;
        public readonly Slider Volume;
        public readonly SceneObject Panel;

        public Menu()
        {
            // Heights are distances from the top of the canvas, giving the downward order Play
            // 300, Options 450, Volume 600, Quit 750.
            Play = At(H.Root, "Jogar", 300);
            Options = At(H.Root, "Opções", 450);
            Volume = UiFactory.Slider(H.Root, 0, 10, 5, "Volume");
            Volume.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(600, 80));
            Quit = At(H.Root, "Sair", 750);
            // Sorting order 5 puts this canvas above the menu's, and the stretched shade covers
            // the whole screen, which is what takes the menu out of reach while the panel is
            // active.
            var top = UiFactory.Canvas(H.World, "Panel Canvas", 5);
            var shade = UiFactory.Panel(top.Transform, "Shade", new Color(0, 0, 0, 0.5f), 0);
            shade.RectTransform.Stretch();
            Close = At(shade.Transform, "Fechar", 500);
            // IsCancel marks the button that the back button presses. A click on it both records
            // "Fechar" and hides the panel, through two separate listeners.
            Close.IsCancel = true;
            Close.OnClick.AddListener(() => shade.SceneObject.SetActive(false));
            Panel = shade.SceneObject;
            Panel.SetActive(false);
            // One frame lays the controls out before a test sends a press, since navigation
            // depends on where they are.
            H.Step();
        }

        public InputSimulator Pad => H.World.GetSystem<InputSystem>().Simulator!;

        public Selectable? Focus => H.Ui.Navigator.Focus;

        /// <summary>
        /// Uses one frame with the button down and one with it up, so that calling this twice for
        /// the same button gives two presses and not one long hold.
        /// </summary>
        public void Press(PadButton b)
        {
            Pad.SetPadButton(b, true);
            H.Step();
            Pad.SetPadButton(b, false);
            H.Step();
        }

        /// <summary>
        /// The text doubles as label, object name and the entry written to Clicks. The pivot is the
        /// top centre, so y is the distance from the parent's top edge to the button's top edge.
        /// </summary>
        private Button At(Transform parent, string text, float y)
        {
            var b = UiFactory.Button(parent, text, () => Clicks.Add(text), name: text);
            b.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -y), new Vector2(420, 96));
            return b;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void TheDpadMovesTheFocusDownAndUpAndAPressesIt()
    {
        using var m = new Menu();
        Assert.Null(m.Focus);
        m.Press(PadButton.DpadDown);                 // the first press puts the focus on the top control
        Assert.Same(m.Play, m.Focus);
        m.Press(PadButton.DpadDown);
        Assert.Same(m.Options, m.Focus);
        Assert.True(m.Options.NavigationFocused);
        m.Press(PadButton.DpadDown);
        Assert.Same(m.Volume, m.Focus);
        // Left and right change the slider, from 5 to 5.5 here, while up and down still move the
        // focus away from it.
        m.Press(PadButton.DpadRight);                // a slider takes left and right
        Assert.Equal(5.5f, m.Volume.Value, 3);
        m.Press(PadButton.DpadDown);
        Assert.Same(m.Quit, m.Focus);
        m.Press(PadButton.DpadDown);                 // nothing further down: stays
        Assert.Same(m.Quit, m.Focus);
        // Two steps up from Quit pass Volume and reach Options, so the slider does not hold on to
        // vertical input in this direction either.
        m.Press(PadButton.DpadUp);
        m.Press(PadButton.DpadUp);
        Assert.Same(m.Options, m.Focus);
        Assert.False(m.Quit.NavigationFocused);
        m.Press(PadButton.FaceDown);
        Assert.Equal(["Opções"], m.Clicks);
    }

    [Fact]
    public void HoldingTheStickRepeatsTheStep()
    {
        using var m = new Menu();
        m.Press(PadButton.DpadDown);
        // Positive LeftY is down. Starting from Play, the first step reaches Options and two
        // repeats must reach Quit within the 40 frames; a further repeat changes nothing, because
        // Quit is the last control.
        m.Pad.SetPadAxis(PadAxis.LeftY, 1f);
        m.H.Step(40);                                // 0.67 s: the first step, then repeats after 0.4 s
        Assert.Same(m.Quit, m.Focus);
    }

    [Fact]
    public void AnOpenPanelKeepsTheFocusAndBackPressesItsCloseButton()
    {
        using var m = new Menu();
        m.Press(PadButton.DpadDown);
        Assert.Same(m.Play, m.Focus);
        // Opening the panel needs a frame before the focus drops, as the navigator notices the
        // covered control only when the world advances.
        m.Panel.SetActive(true);
        m.H.Step();
        Assert.Null(m.Focus);                        // the shade covers the menu
        m.Press(PadButton.DpadDown);
        Assert.Same(m.Close, m.Focus);
        m.Press(PadButton.DpadUp);                   // the menu under the shade is out of reach
        Assert.Same(m.Close, m.Focus);
        m.Press(PadButton.FaceRight);                // B goes back
        Assert.False(m.Panel.ActiveSelf);
        // The list still holds a single "Fechar" afterwards, which shows that this second back
        // press reached neither the hidden close button nor a menu button.
        m.Press(PadButton.FaceRight);                // and with no panel open it presses nothing
        Assert.Equal(["Fechar"], m.Clicks);
    }

    [Fact]
    public void ACanvasLeftToThePadIsNotNavigatedAndASuspendedNavigatorDoesNothing()
    {
        using var m = new Menu();
        m.H.Canvas.Navigable = false;
        m.Press(PadButton.DpadDown);
        Assert.Null(m.Focus);
        m.H.Canvas.Navigable = true;
        m.H.Ui.Navigator.Suspended = true;
        m.Press(PadButton.DpadDown);
        Assert.Null(m.Focus);
        m.H.Ui.Navigator.Suspended = false;
        // The focus lands on Play, the first stop, and not on Options, so the presses made while
        // navigation was off were dropped and not saved up.
        m.Press(PadButton.DpadDown);
        Assert.Same(m.Play, m.Focus);
    }
}
