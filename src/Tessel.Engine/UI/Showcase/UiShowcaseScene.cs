/*
 * Builds a single demo screen out of UiFactory widgets and wires their events to a shared status
 * component. Register maps two scene names to Build, which creates the canvas and the status
 * object, then has one helper per screen area add its widgets under the canvas root. Listeners
 * capture the status object and report through its Say method, while the joystick and the hold
 * buttons are handed to it as references. Nothing is kept in static state, so each call to Build
 * makes a separate set of objects in the world it is given.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI.Showcase;

/// <summary>
/// Every widget on one menu-like screen, for a look in the window, screenshots and window tests:
/// buttons, switch, slider, dropdown, text field, a scrolling server list, the colour picker, the joystick,
/// hold buttons and the rate prompt. A status line at the bottom says what was last touched.
/// </summary>
public static class UiShowcaseScene
{
    public const string Name = "ui-showcase";

    /// <summary>Second name the scene answers to.</summary>
    public const string Alias = "ui-demo";

    /// <summary>
    /// Both names map to the same builder, so either one gives an identical scene.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, Build);
        scenes.Register(Alias, Build);
    }

    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "UI Showcase");
        var root = canvas.Transform;
        // Created before the panels because their listeners capture it.
        var status = canvas.SceneObject.AddComponent<UiShowcaseStatus>();

        var backdrop = UiFactory.Element(root, "Backdrop").Stretch().SceneObject.AddComponent<Image>();
        backdrop.Sprite = new Sprite(TextureGenerator.Gradient(4, 256, Color.FromHex("#1B2740"), Color.FromHex("#0B0F18"), true, "Backdrop"));
        // The backdrop covers the whole canvas, so it is kept out of raycasts and can't be the
        // target of a pointer meant for something else.
        backdrop.RaycastTarget = false;

        Header(root);
        // Line is set before the panels are built, so the label is in place before any of their
        // listeners can call Say.
        status.Line = Footer(root);
        ControlsPanel(root, status);
        ServerList(root, status);
        PaintPanel(root, status);
        RidingControls(root, status);
    }

    static void Header(Transform root)
    {
        var title = UiFactory.Text(root, "TESSEL", 72, UiTheme.Accent, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.ShadowColor = UiTheme.Shadow;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(60, -30), new Vector2(420, 90));
        var sub = UiFactory.Text(root, "Interface: todos os componentes", UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleLeft, "Subtitle");
        sub.RectTransform.Place(new Vector2(0, 1), new Vector2(64, -112), new Vector2(700, 40));

        // Wide enough for both chips: 2 × 280 plus the spacing of 20 makes 580 of the 620 units. A
        // third chip or a wider one needs a larger row.
        var chips = UiFactory.Element(root, "Wallet").Place(new Vector2(1, 1), new Vector2(-60, -40), new Vector2(620, 84));
        var row = chips.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildForceExpandHeight = true;
        Chip(chips.Transform, "R$ 1.250", UiTheme.Success, UiIcon.Plus);
        Chip(chips.Transform, "85", UiTheme.Secondary, UiIcon.Star);
    }

    static void Chip(Transform parent, string text, Color accent, UiIcon icon)
    {
        var chip = UiFactory.Panel(parent, "Chip " + text, UiTheme.Panel, 42);
        chip.RectTransform.SizeDelta = new Vector2(280, 84);
        // A 64-unit icon in an 84-unit chip leaves 10 above and below, matching the 10-unit offset
        // from the left edge.
        var ic = UiFactory.IconButton(chip.Transform, icon, null, accent, 64);
        ic.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0));
        var label = UiFactory.Text(chip.Transform, text, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight);
        label.Bold = true;
        label.RectTransform.Stretch();
        // Must follow Stretch, which resets the offsets. Only the right edge moves: the size delta
        // becomes -28 and the pivot shifts by -14, so the text ends 28 units short of the chip's
        // edge while its left side stays put.
        label.RectTransform.OffsetMax = new Vector2(-28, 0);
    }

    static Label Footer(Transform root)
    {
        var bar = UiFactory.Panel(root, "Status Bar", UiTheme.Panel, 24);
        bar.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 72));
        var line = UiFactory.Text(bar.Transform, "Toque em qualquer controle", UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleCenter, "Status");
        line.RectTransform.Stretch();
        return line;
    }

    static void ControlsPanel(Transform root, UiShowcaseStatus status)
    {
        var panel = UiFactory.Panel(root, "Controls Panel");
        // The three main panels start at x 60, 680 and 1300 and are each 560 wide, which leaves 60
        // units between neighbours. Changing one width or position means adjusting the others in
        // ServerList and PaintPanel.
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(60, -160), new Vector2(560, 680));
        var col = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        col.Padding = UiPadding.All(24);
        col.Spacing = 10;
        SectionTitle(panel.Transform, "Opções");

        var play = UiFactory.Button(panel.Transform, "Jogar", () => status.Say("Botão: Jogar"), UiTheme.Accent, UiIcon.Play, "Play");
        play.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);

        var traffic = UiFactory.Toggle(panel.Transform, "Tráfego", true, "Traffic");
        traffic.OnValueChanged.AddListener(on => status.Say(on ? "Tráfego ligado" : "Tráfego desligado"));

        // The 200 in this text is written by hand to match the slider's starting value below;
        // change both together, since the listener rewrites the text only when the slider reports
        // a value.
        var farLabel = UiFactory.Text(panel.Transform, "Distância de visão: 200 m", UiTheme.SmallSize, UiTheme.TextMuted, name: "Far Label");
        farLabel.RectTransform.SizeDelta = new Vector2(0, 40);
        var far = UiFactory.Slider(panel.Transform, 50, 500, 200, "Far");
        far.WholeNumbers = true;
        far.OnValueChanged.AddListener(v =>
        {
            // The invariant culture keeps the digits the same on every machine, and the "0" format
            // shows no decimals.
            farLabel.Text = "Distância de visão: " + v.ToString("0", CultureInfo.InvariantCulture) + " m";
            status.Say("Slider: " + v.ToString("0", CultureInfo.InvariantCulture));
        });

        var quality = UiFactory.Dropdown(panel.Transform, ["Alta", "Média", "Baixa"], "Quality");
        // The listener gets an index, not a text, so it looks the name up in the dropdown's
        // options at the time of the event.
        quality.OnValueChanged.AddListener(i => status.Say("Qualidade: " + quality.Options[i].Text));

        var row = UiFactory.Element(panel.Transform, "Host Row", new Vector2(0, UiTheme.ControlHeight));
        var field = UiFactory.InputField(row.Transform, "Nome da sala", 12, "Lobby Name");
        field.RectTransform.Stretch();
        // Pulls the field's right edge in by the height of a control, which is also the size given
        // to the button beside it, plus a 16-unit gap. A change to the button's size must be
        // repeated here.
        field.RectTransform.OffsetMax = new Vector2(-UiTheme.ControlHeight - 16, 0);
        var host = UiFactory.IconButton(row.Transform, UiIcon.Plus, null, UiTheme.Secondary, UiTheme.ControlHeight, "Host");
        host.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero);
        // Reads the field at click time. The count comes from the text component rather than from
        // the field's own text, and Length counts UTF-16 units, so one emoji outside the basic
        // plane adds two.
        host.OnClick.AddListener(() => status.Say("Sala: \"" + field.Text + "\" (" + field.TextComponent!.Text.Length + " unidades)"));
        field.OnSubmit.AddListener(t => status.Say("Enviado: " + t));
    }

    static void ServerList(Transform root, UiShowcaseStatus status)
    {
        var panel = UiFactory.Panel(root, "Servers Panel");
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(680, -160), new Vector2(560, 680));
        var title = SectionTitle(panel.Transform, "Servidores");
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -24), new Vector2(500, 60));
        var scroll = UiFactory.ScrollView(panel.Transform, out var content, "Server List");
        scroll.RectTransform.Stretch();
        // The insets leave a 512 by 490 view in the 560 by 680 panel: 24 at each side, 100 above
        // for the title, which ends 84 down, and 90 below for the position text, which ends 74 up.
        scroll.RectTransform.OffsetMin = new Vector2(24, 90);
        scroll.RectTransform.OffsetMax = new Vector2(-24, -100);
        var pos = UiFactory.Text(panel.Transform, "Posição: 1.00", UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleCenter, "Scroll Position");
        pos.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(500, 50));
        // Y is the vertical position, 1 at the top and 0 at the bottom. The scroll view also
        // raises this event on its first late update, so the starting text is soon replaced by the
        // measured value.
        scroll.OnValueChanged.AddListener(v => pos.Text = "Posição: " + v.Y.ToString("0.00", CultureInfo.InvariantCulture));
        string[] names = ["Grau na Avenida", "Entregas SP", "Rolê Noturno", "Só Motoca", "Zona Leste", "Treino de Grau", "Centro RJ", "Manobras", "Corre Livre", "Praia Grande", "BH Motos", "Favela Rider"];
        for (int i = 0; i < names.Length; i++)
        {
            // Sample counts: i * 3 % 6 alternates between 0 and 3, so even rows show 1 player and
            // odd rows show 4.
            int players = (i * 3 % 6) + 1;
            var entry = UiFactory.Panel(content.Transform, "Entry " + i, UiTheme.PanelRaised, UiTheme.RadiusSmall);
            entry.RectTransform.SizeDelta = new Vector2(0, 110);
            var b = entry.SceneObject.AddComponent<Button>();
            b.TargetGraphic = entry;
            // A local inside the loop body gives each row's listener its own name. Capturing i
            // instead would share one variable, which is 12 after the loop and out of range for
            // the array.
            string n = names[i];
            b.OnClick.AddListener(() => status.Say("Entrar: " + n));
            var label = UiFactory.Text(entry.Transform, n, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "Name");
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(28, 20);
            var meta = UiFactory.Text(entry.Transform, "v0.1.0", UiTheme.SmallSize - 4, UiTheme.TextMuted, TextAnchor.LowerLeft, "Version");
            meta.RectTransform.Stretch();
            meta.RectTransform.OffsetMin = new Vector2(28, 10);
            var count = UiFactory.Text(entry.Transform, players + "/6", UiTheme.BodySize, players >= 6 ? UiTheme.Danger : UiTheme.AccentSoft, TextAnchor.MiddleRight, "Count");
            count.Bold = true;
            count.RectTransform.Stretch();
            count.RectTransform.OffsetMax = new Vector2(-28, 0);
            var fill = UiFactory.Panel(entry.Transform, "Fill", UiTheme.Track, 4);
            // Neither this strip nor its bar takes raycasts, so they don't intercept a press meant
            // for the row's button.
            fill.RaycastTarget = false;
            fill.RectTransform.AnchorMin = new Vector2(0, 0);
            fill.RectTransform.AnchorMax = new Vector2(1, 0);
            fill.RectTransform.Pivot = new Vector2(0.5f, 0);
            // Anchored along the row's bottom edge, so the width is the row's width minus 56, or
            // 28 in from each side, and the height is 6. With the pivot at the bottom, the
            // position below lifts the strip 8 units.
            fill.RectTransform.SizeDelta = new Vector2(-56, 6);
            fill.RectTransform.AnchoredPosition = new Vector2(0, 8);
            var bar = UiFactory.Panel(fill.Transform, "Bar", UiTheme.Accent, 4);
            bar.RaycastTarget = false;
            bar.RectTransform.Stretch();
            bar.Type = ImageType.Filled;
            // The float divisor matters: integer division would give 0 for 1 or 4 players, instead
            // of about 0.17 and 0.67.
            bar.FillAmount = players / 6f;
        }
    }

    static void PaintPanel(Transform root, UiShowcaseStatus status)
    {
        var panel = UiFactory.Panel(root, "Paint Panel");
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(1300, -160), new Vector2(560, 680));
        var title = SectionTitle(panel.Transform, "Pintura");
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -24), new Vector2(520, 60));
        var slots = UiFactory.Dropdown(panel.Transform, ["Primary", "Secondary"], "Slots");
        slots.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(500, UiTheme.ControlHeight));
        var picker = UiFactory.ColorPicker(panel.Transform);
        picker.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(540, 500));
        // Hides the picker's own background so the panel shows through. The picker's object must
        // carry an Image, or this line throws.
        picker.GetComponent<Image>()!.Color = Color.Clear;
        picker.OnColorChanged.AddListener(c => status.Say("Cor: " + Hex(c)));
        var rate = UiFactory.Button(root, "Avaliar o jogo", null, UiTheme.Star with { A = 0.9f }, UiIcon.Star, "Rate");
        rate.RectTransform.Place(new Vector2(1, 1), new Vector2(-700, -40), new Vector2(400, 84));
        // Added after creation because the lambda uses the rate variable, which can't be read in
        // its own initialiser. The prompt system is looked up on click, not while the scene is
        // being built.
        rate.OnClick.AddListener(() => rate.World.GetSystem<RateGamePrompt>().ForceShowPopup());
    }

    static void RidingControls(Transform root, UiShowcaseStatus status)
    {
        var stick = UiFactory.Joystick(root, 190);
        stick.RectTransform.Place(new Vector2(0, 0), new Vector2(90, 24));
        // The stick and the two buttons get no listeners here; the status component receives the
        // references instead.
        status.Stick = stick;
        var brake = UiFactory.IconButton(root, UiIcon.ChevronDown, null, UiTheme.Danger, 150, "Brake");
        // The two buttons sit 180 units apart and are 150 in size, which leaves a gap of 30.
        brake.RectTransform.Place(new Vector2(1, 0), new Vector2(-250, 30));
        var gas = UiFactory.IconButton(root, UiIcon.ChevronUp, null, UiTheme.Success, 150, "Throttle");
        gas.RectTransform.Place(new Vector2(1, 0), new Vector2(-70, 30));
        status.Brake = brake;
        status.Throttle = gas;
    }

    /// <summary>
    /// Sets only a height, for the column in ControlsPanel. ServerList and PaintPanel have no
    /// layout group on their panels, so they place the returned label themselves.
    /// </summary>
    static Label SectionTitle(Transform parent, string text)
    {
        var t = UiFactory.Text(parent, text, UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleLeft, "Section");
        t.Bold = true;
        t.RectTransform.SizeDelta = new Vector2(0, 64);
        return t;
    }

    /// <summary>
    /// Two uppercase digits per channel, with alpha left out: red 27, green 39 and blue 64 give
    /// #1B2740. The X2 format pads small values, so the result keeps its six digits.
    /// </summary>
    static string Hex(Color c) => "#" + c.ToColor32().R.ToString("X2", CultureInfo.InvariantCulture) + c.ToColor32().G.ToString("X2", CultureInfo.InvariantCulture) + c.ToColor32().B.ToString("X2", CultureInfo.InvariantCulture);
}
