// Builds the replay screen, hidden, on a canvas above the ride's panels: a picture surface that turns the
// orbit and free cameras when dragged, the title with the ride's state (wheelie, crash), save and leave at the
// top right, and along the bottom the timeline, play and pause, the slow-motion speeds and the five cameras.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Replays;

/// <summary>
/// Assembles the replay interface in code and hands back the ReplayScreen that runs it. Build makes
/// the camera and the ReplayScreen component first, since the controls made afterwards bind their
/// handlers to that screen's methods and are stored in its fields for later updates. Pill lays the
/// bottom row from left to right through a shared running x, while ReplayLook passes pointer input
/// on the picture to the same screen. Both the camera and the root element are left switched off,
/// so nothing shows until they are turned on.
/// </summary>
public static class ReplayScreenBuilder
{
    /// <summary>
    /// The bar's 230 holds two rows: the pills fill 28 to 108 from its bottom edge, and the
    /// timeline 142 to 206 (24 down from the top, 64 high), which leaves 34 between them. Changing
    /// one height means checking the others.
    /// </summary>
    private const float BarHeight = 230;
    private const float Gap = 14;
    private const float RowHeight = 80;

    /// <summary>Builds the screen and its camera; <paramref name="canSave"/> adds the save button (a replay opened
    /// from a file is saved already).</summary>
    public static ReplayScreen Build(World world, bool canSave = true)
    {
        var camObj = new SceneObject(world, "Replay Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 100f; // above the ride's camera while shown
        cam.FarClipPlane = world.Settings.GetFloat(SettingKeys.CameraFar, 200f);
        cam.Enabled = false;

        var canvas = UiFactory.Canvas(world, "Replay Canvas", ReplayScreen.SortingOrder);
        var root = UiFactory.Element(canvas.Transform, "Replay").Stretch();
        // The component sits on the root element, so hiding the root at the end of Build
        // deactivates the screen along with its controls.
        var screen = root.SceneObject.AddComponent<ReplayScreen>();
        screen.view = cam;

        // The picture: takes drags and the wheel, and keeps presses from the ride's controls beneath.
        var picture = UiFactory.Panel(root.Transform, "Picture", new Color(0f, 0f, 0f, 0f), 0);
        // Covers the whole root, and is added before the panels and buttons so that they lie over
        // it and still get their own clicks.
        picture.RectTransform.Stretch();
        picture.SceneObject.AddComponent<ReplayLook>().screen = screen;

        var top = UiFactory.Panel(root.Transform, "Top", UiTheme.Panel);
        top.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -24), new Vector2(760, 110));
        var title = UiFactory.Text(top.Transform, ReplayScreen.Title, UiTheme.HeadingSize, UiTheme.Accent, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.RaycastTarget = false;
        title.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(260, 90));
        screen.stateLabel = UiFactory.Text(top.Transform, "", UiTheme.HeadingSize, UiTheme.Star, TextAnchor.MiddleLeft, "State");
        screen.stateLabel.Bold = true;
        screen.stateLabel.RaycastTarget = false;
        screen.stateLabel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(440, 90));

        var back = UiFactory.Button(root.Transform, "Voltar", screen.Leave, UiTheme.Accent, UiIcon.ChevronLeft, "Back");
        back.RectTransform.Place(new Vector2(1, 1), new Vector2(-30, -24), new Vector2(270, UiTheme.ControlHeight));
        back.IsCancel = true; // the pad's B leaves (Escape is read by the screen)
        if (canSave)
        {
            var save = UiFactory.Button(root.Transform, "Salvar", () => screen.Save(), UiTheme.Secondary, UiIcon.Check, "Save");
            // Left of the back button: its 30 margin plus its 270 width plus a gap of 20 gives
            // 320.
            save.RectTransform.Place(new Vector2(1, 1), new Vector2(-320, -24), new Vector2(270, UiTheme.ControlHeight));
        }

        var message = UiFactory.Text(root.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight, "Message");
        message.ShadowColor = UiTheme.Shadow;
        // The label spans 1000 units over the picture, so it must let the pointer through or drags
        // begun there would be lost.
        message.RaycastTarget = false;
        message.RectTransform.Place(new Vector2(1, 1), new Vector2(-30, -140), new Vector2(1000, 60));
        screen.message = message;

        var bar = UiFactory.Panel(root.Transform, "Bar", UiTheme.Panel);
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        bar.RectTransform.OffsetMin = new Vector2(30, 24);
        // Anchored to both bottom corners, the bar follows the canvas width with 30 free at each
        // side; its top is at 24 + 230 = 254.
        bar.RectTransform.OffsetMax = new Vector2(-30, 24 + BarHeight);

        var timeline = UiFactory.Slider(bar.Transform, 0f, 1f, 0f, "Timeline");
        timeline.RectTransform.AnchorMin = new Vector2(0, 1);
        timeline.RectTransform.AnchorMax = new Vector2(1, 1);
        timeline.RectTransform.Pivot = new Vector2(0.5f, 1);
        timeline.RectTransform.OffsetMin = new Vector2(40, -24 - 64);
        // Stops 340 short of the right edge, because the clock takes 300 plus a margin of 30,
        // leaving 10 between them.
        timeline.RectTransform.OffsetMax = new Vector2(-340, -24);
        // The slider runs from 0 to 1, so Seek receives a fraction of the timeline and not
        // seconds.
        timeline.OnValueChanged.AddListener(screen.Seek);
        screen.timeline = timeline;
        var clock = UiFactory.Text(bar.Transform, "0:00,0 / 0:00,0", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight, "Clock");
        clock.RaycastTarget = false;
        clock.RectTransform.Place(new Vector2(1, 1), new Vector2(-30, -24), new Vector2(300, 64));
        screen.timeLabel = clock;

        // Left edge of the next pill. Play starts at 40, the speeds at 40 + 230 + 14 + 14 = 298
        // and the cameras at 714; the extra Gap between groups sets them apart.
        float x = 40;
        var play = Pill(bar.Transform, "Pausar", screen.TogglePlay, ref x, 230, "Play");
        screen.playLabel = play.SceneObject.GetComponentInChildren<Label>();
        x += Gap;
        var speeds = new Image[ReplayScreen.Speeds.Length];
        // Paired by index with ReplayScreen.Speeds, so a speed added there needs a name here, or
        // the loop runs past the end of this array.
        string[] speedNames = ["1/4", "1/2", "1x"];
        for (int i = 0; i < speeds.Length; i++)
        {
            // Copied into a local for the click handler: a lambda capturing i would share the one
            // loop variable and see its final value, past the last speed.
            float speed = ReplayScreen.Speeds[i];
            speeds[i] = Pill(bar.Transform, speedNames[i], () => screen.SetSpeed(speed), ref x, 120, "Speed " + speedNames[i]).SceneObject.GetComponent<Image>()!;
        }

        screen.speedButtons = speeds;
        x += Gap;
        var cams = new Image[ReplayScreen.CameraNames.Length];
        for (int i = 0; i < cams.Length; i++)
        {
            // The index is cast straight to the mode, so CameraNames must follow the numeric order
            // of ReplayCameraMode, starting at 0.
            var mode = (ReplayCameraMode)i;
            cams[i] = Pill(bar.Transform, ReplayScreen.CameraNames[i], () => screen.SetCamera(mode), ref x, 210, "Camera " + mode).SceneObject.GetComponent<Image>()!;
        }

        screen.cameraButtons = cams;
        // The camera is a separate object outside this root, so it is not covered by this call and
        // has its own Enabled switch.
        root.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Places the button at x, then moves x on by width + Gap, so the order of the calls is the
    /// order on the bar.
    /// </summary>
    private static Button Pill(Transform bar, string text, Action click, ref float x, float width, string name)
    {
        var b = UiFactory.Button(bar, text, click, UiTheme.PanelRaised, null, name);
        b.RectTransform.Place(new Vector2(0, 0), new Vector2(x, 28), new Vector2(width, RowHeight));
        x += width + Gap;
        return b;
    }
}

/// <summary>The replay picture's drags and wheel, handed to the screen's cameras.</summary>
public sealed class ReplayLook : Component, IPointerDownHandler, IDragHandler, IScrollHandler
{
    /// <summary>
    /// Set by Build right after the component is added; while it is null, drags and the wheel do
    /// nothing.
    /// </summary>
    public ReplayScreen? screen;

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e) => screen?.Turn(e.Delta);

    public void OnScroll(PointerEventData e) => screen?.Zoom(e.ScrollDelta);
}
