// The camera pieces of the riding HUD: the look area (a drag there turns the third-person camera), the view
// button (key V) and the settings panel with view distance and traffic. The riding scene calls these on its
// HUD canvas; they find the local bike's cameras themselves once it has spawned.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public static class CameraHud
{
    public const string ViewButtonText = "Câmera";
    public const string SettingsButtonText = "Ajustes";

    /// <summary>Below the HUD's canvas, so its buttons take their presses first and the rest of the screen looks around.</summary>
    public const int LookCanvasOrder = 5;

    /// <summary>A full-screen look area on its own canvas under the HUD.</summary>
    public static TouchField TouchLook(World world)
    {
        var canvas = UiFactory.Canvas(world, "Touch Look", LookCanvasOrder);
        var area = UiFactory.Panel(canvas.Transform, "TouchField", Color.Clear, 0);
        area.RectTransform.Stretch();
        var field = area.SceneObject.AddComponent<TouchField>();
        var look = area.SceneObject.AddComponent<Cinetouch>();
        look.touchField = field;
        // The axes take pixels per frame a hundredfold: a screen-wide swipe should turn about half round.
        look.SenstivityX = 0.1f;
        look.SenstivityY = 0.05f;
        return field;
    }

    /// <summary>The view button, under the HUD's right-hand column.</summary>
    public static Button ViewButton(Transform canvas)
    {
        var button = UiFactory.Button(canvas, ViewButtonText, LocalBikeCameras.SwitchView, name: "ViewButton");
        button.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -340), new Vector2(380, 84));
        button.SceneObject.AddComponent<ViewKey>();
        button.SceneObject.AddComponent<Tessel.Game.Hud.PadFade>();
        return button;
    }

    /// <summary>A button that opens the settings panel; the adjuster lives on an always-active holder.</summary>
    public static CameraSettingsAdjuster Settings(Transform canvas)
    {
        var holder = UiFactory.Element(canvas, "Camera Settings");
        holder.Stretch();
        var panel = UiFactory.Panel(holder.Transform, "Panel", UiTheme.Panel);
        // Right of the middle, clear of the chat in the bottom-left corner and of the buttons on the right.
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(760, 520));
        var title = UiFactory.Text(panel.Transform, "Ajustes da câmera", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 70));
        var farLabel = UiFactory.Text(panel.Transform, "Distância de visão", UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.MiddleLeft, "FarLabel");
        farLabel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(640, 50));
        var slider = UiFactory.Slider(panel.Transform, name: "FarSlider");
        slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -175), new Vector2(640, 64));
        slider.WholeNumbers = true; // metres: the number beside it reads as the player set it
        var number = UiFactory.Text(panel.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight, "FarValue");
        number.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(220, -120), new Vector2(200, 50));
        number.SceneObject.AddComponent<TextController>().slider = slider;
        var traffic = UiFactory.Toggle(panel.Transform, "Trânsito", true, "TrafficToggle");
        traffic.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(640, UiTheme.ControlHeight));
        var close = UiFactory.Button(panel.Transform, "Fechar", () => panel.SceneObject.SetActive(false), UiTheme.PanelRaised, UiIcon.Close, "Close");
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 80));
        panel.SceneObject.SetActive(false);

        var open = UiFactory.Button(canvas, SettingsButtonText, () => panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf), UiTheme.PanelRaised, UiIcon.Gear, "SettingsButton");
        open.RectTransform.Place(new Vector2(1, 1), new Vector2(-40, -440), new Vector2(380, 84));

        var adjuster = holder.SceneObject.AddComponent<CameraSettingsAdjuster>();
        adjuster.farSlider = slider;
        adjuster.trafficToggle = traffic;
        return adjuster;
    }
}
