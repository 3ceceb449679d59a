// Builds the workshop's screens for a riding scene: the enter button, the workshop canvas (menu list, colour
// selector with its slot dropdown, back button), the entry templates and the OficinaSystem that ties them to
// the workshop spot "oficinaPlace".
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

public static class WorkshopScreens
{
    public const string CategoryTemplate = "Oficina.Categoria";
    public const string PieceTemplate = "Oficina.Peca";
    public const string PlaceName = "oficinaPlace";

    /// <summary>
    /// Adds the workshop to <paramref name="world"/>'s scene. <paramref name="controllerCanvas"/> is the riding
    /// controls' canvas that gives way during a visit; <paramref name="hidden"/> are hidden for a visit too.
    /// </summary>
    public static OficinaSystem Build(World world, SceneObject? oficinaPlace, SceneObject? controllerCanvas, params SceneObject[] hidden)
    {
        ArgumentNullException.ThrowIfNull(world);
        Register();
        var enterCanvas = UiFactory.Canvas(world, "Oficina Enter Canvas", 15);
        var enter = UiFactory.Button(enterCanvas.Transform, "Oficina", null, UiTheme.Accent, UiIcon.Gear, "Enter Oficina");
        // Low in the middle, above the delivery buttons: the top band belongs to the HUD's read-outs, which
        // covered it there and took its clicks.
        enter.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 350), new Vector2(380, UiTheme.ControlHeight));
        // The workshop action (O, or L3 on a gamepad) presses it while it is shown.
        var enterKey = enter.SceneObject.AddComponent<Tessel.Game.Hud.KeyPress>();
        enterKey.key = Tessel.Game.Controls.ControlBindings.Default(Tessel.Game.Controls.RidingAction.Workshop).Key;
        enterKey.action = Tessel.Game.Controls.RidingAction.Workshop;
        enterKey.button = enter;

        var canvas = UiFactory.Canvas(world, "Oficina Canvas", 25);
        canvas.SceneObject.AddComponent<DragCamera>(); // on the workshop's canvas: it turns the view only during a visit
        var menuPanel = UiFactory.Panel(canvas.Transform, "Oficina Menu");
        menuPanel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(560, 860));
        var title = UiFactory.Text(menuPanel.Transform, "Oficina", UiTheme.HeadingSize, UiTheme.Accent, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(32, -20), new Vector2(480, 70));
        var scroll = UiFactory.ScrollView(menuPanel.Transform, out var content, "Oficina List");
        scroll.RectTransform.Stretch();
        scroll.RectTransform.OffsetMin = new Vector2(24, 24);
        scroll.RectTransform.OffsetMax = new Vector2(-24, -110);

        var picker = UiFactory.ColorPicker(canvas.Transform, "Color Selector");
        picker.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-50, -60), new Vector2(520, 560));
        var slots = UiFactory.Dropdown(picker.Transform, null, "Color Slot");
        slots.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 120), new Vector2(520, UiTheme.ControlHeight));
        slots.SceneObject.AddComponent<OficinaDropdownController>();
        picker.SceneObject.AddComponent<OficinaColorPickerController>();

        var menu = menuPanel.SceneObject.AddComponent<OficinaMenu>();
        menu.categoriaPrefab = CategoryTemplate;
        menu.PiecePrefab = PieceTemplate;
        menu.ContentsPanel = content.SceneObject;
        menu.ColorSelector = picker.SceneObject;

        var system = new SceneObject(world, "OficinaSystem").AddComponent<OficinaSystem>();
        system.enterOficinaBtn = enter.SceneObject;
        system.oficinaPlace = oficinaPlace;
        system.ControllerCanvas = controllerCanvas;
        system.oficinaCanvas = canvas.SceneObject;
        system.objsToDeactivate = hidden;
        enter.OnClick.AddListener(() => system.EnterOficina(true));
        var back = UiFactory.Button(canvas.Transform, "Voltar", () => system.EnterOficina(false), UiTheme.PanelRaised, UiIcon.ChevronLeft, "Back");
        back.RectTransform.Place(new Vector2(1, 1), new Vector2(-50, -40), new Vector2(300, UiTheme.ControlHeight));
        back.IsCancel = true;   // the pad's B leaves the workshop
        enter.SceneObject.SetActive(false);
        return system;
    }

    /// <summary>Registers the entry templates (once per process).</summary>
    public static void Register()
    {
        if (!Templates.Exists(CategoryTemplate)) Templates.Register(CategoryTemplate, () => Entry<CategoryHolder>("Categoria", h => h.GetPieces()));
        if (!Templates.Exists(PieceTemplate)) Templates.Register(PieceTemplate, () => Entry<PieceHolder>("Peca", h => h.SetPiece()));
    }

    // Child 0 is the label, child 1 the icon; the holder and the button sit on the root.
    private static SceneObject Entry<T>(string name, Action<T> click)
        where T : Component, new()
    {
        var entry = UiFactory.Panel(null!, name, UiTheme.PanelRaised, UiTheme.RadiusSmall);
        entry.RectTransform.SizeDelta = new Vector2(0, 110);
        var label = UiFactory.Text(entry.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "Name");
        label.Bold = true;
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(120, 0);
        var icon = UiFactory.Element(entry.Transform, "Icon", new Vector2(72, 72)).SceneObject.AddComponent<Image>();
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 0));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var holder = entry.SceneObject.AddComponent<T>();
        var button = entry.SceneObject.AddComponent<Button>();
        button.TargetGraphic = entry;
        button.OnClick.AddListener(() => click(holder));
        return entry.SceneObject;
    }
}
