// The "Controles" screen: one row per riding action with its keys and its gamepad control (each a button that
// waits for the new one), a line for prompts and warnings, "Restaurar padrões" and "Voltar". It sits on its own
// canvas above the options, hidden until the options' "Controles" button opens it.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

namespace Tessel.Game.Controls;

public static class ControlsScreen
{
    public const string Title = "Controles";
    public const string CanvasName = "Controls Canvas";
    public const int SortingOrder = 26;

    private const float BoxWidth = 1400;
    private const float RowHeight = 46;
    private const float RowGap = 4;
    private const float Padding = 28;

    public static ControlsMenu Build(World world)
    {
        var canvas = UiFactory.Canvas(world, CanvasName, SortingOrder);
        var shade = UiFactory.Panel(canvas.Transform, "Controls", UiTheme.Overlay, 0);
        shade.RectTransform.Stretch();
        var menu = shade.SceneObject.AddComponent<ControlsMenu>();
        int n = ControlBindings.Actions.Length;
        float height = (2 * Padding) + 60 + 12 + 40 + (n * (RowHeight + RowGap)) + 12 + 44 + 12 + 70;
        // Opaque: the options panel it opens from stays behind it, and its labels must not show through.
        var box = UiFactory.Panel(shade.Transform, "Box", UiTheme.Panel.WithAlpha(1f));
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BoxWidth, height));

        float y = -Padding;
        // On the left: the menu's banner ad may sit over the top middle of the screen.
        var title = UiFactory.Text(box.Transform, Title, UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(BoxWidth - (2 * Padding), 60));
        y -= 72;
        Cell(box.Transform, "Ação", 0, y, 40, UiTheme.TextMuted);
        Cell(box.Transform, "Teclado", 1, y, 40, UiTheme.TextMuted);
        Cell(box.Transform, "Controle", 2, y, 40, UiTheme.TextMuted);
        y -= 40 + RowGap;

        menu.keyLabels = new Label[n];
        menu.padLabels = new Label[n];
        foreach (var action in ControlBindings.Actions)
        {
            var a = action;
            Cell(box.Transform, ControlBindings.Name(a), 0, y, RowHeight, UiTheme.Text);
            menu.keyLabels[(int)a] = Binding(box.Transform, $"Key {a}", 1, y, () => menu.ListenForKey(a));
            menu.padLabels[(int)a] = Binding(box.Transform, $"Pad {a}", 2, y, () => menu.ListenForPad(a));
            y -= RowHeight + RowGap;
        }

        y -= 12 - RowGap;
        var status = UiFactory.Text(box.Transform, string.Empty, UiTheme.SmallSize, UiTheme.AccentSoft, TextAnchor.MiddleCenter, "Status");
        status.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(BoxWidth - (2 * Padding), 44));
        menu.status = status;

        var reset = UiFactory.Button(box.Transform, "Restaurar padrões", menu.ResetToDefaults, UiTheme.PanelRaised, null, "Reset");
        reset.RectTransform.Place(new Vector2(0f, 0f), new Vector2(Padding, Padding), new Vector2(560, 70));
        var back = UiFactory.Button(box.Transform, "Voltar", menu.Close, UiTheme.Accent, UiIcon.Check, "Back");
        back.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-Padding, Padding), new Vector2(420, 70));
        back.IsCancel = true;
        shade.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>Opens the screen (and its list shows the bindings in force).</summary>
    public static void Open(ControlsMenu menu) => menu.SceneObject.SetActive(true);

    private static float ColumnX(int column) => Padding + (column switch { 0 => 0f, 1 => 400f, _ => 880f });

    private static float ColumnWidth(int column) => column == 0 ? 380f : 460f;

    private static void Cell(Transform box, string text, int column, float y, float height, Tessel.Engine.Rendering.Color color)
    {
        var label = UiFactory.Text(box, text, UiTheme.SmallSize, color, TextAnchor.MiddleLeft, text);
        label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(ColumnX(column) + (column == 0 ? 0 : 20), y), new Vector2(ColumnWidth(column), height));
    }

    private static Label Binding(Transform box, string name, int column, float y, Action listen)
    {
        var button = UiFactory.Button(box, string.Empty, listen, UiTheme.PanelRaised, null, name);
        button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(ColumnX(column), y), new Vector2(ColumnWidth(column), RowHeight));
        var label = button.SceneObject.GetComponentInChildren<Label>()!;
        label.FontSize = UiTheme.SmallSize;
        return label;
    }
}
