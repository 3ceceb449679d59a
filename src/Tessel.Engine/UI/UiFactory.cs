/*
 * Assembles ready-made widgets as small trees of scene objects with components. Element creates
 * the bare object, Panel, Text and Icon add one graphic to it, and the larger builders combine
 * these, attach the control component to the root and hand it references to its children. The
 * starting state is set after those references, since controls such as Toggle and Slider update
 * their parts when the state changes. Positions use anchors as fractions of the parent plus
 * offsets in canvas units.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>
/// Builds widgets in the game's look (<see cref="UiTheme"/>): rounded translucent panels, large type,
/// accent-coloured controls. Every builder returns the main component; sizes are canvas units at 1920×1080.
/// </summary>
public static class UiFactory
{
    public static Canvas Canvas(World world, string name, int sortingOrder = 0)
    {
        var o = new SceneObject(world, name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.ExpandToFit = true; // every control laid out for 1920x1080 stays on a 4:3 or a 21:9 screen
        return c;
    }

    public static RectTransform Element(Transform parent, string name, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // Without a size the RectTransform keeps the one it was created with.
        if (size is { } s)
        {
            rt.SizeDelta = s;
        }

        return rt;
    }

    public static Image Panel(Transform parent, string name, Color? color = null, float radius = UiTheme.Radius)
    {
        var img = Element(parent, name).SceneObject.AddComponent<Image>();
        // A colour cannot be a constant default argument, so null stands for the theme's colour
        // here and in the builders below.
        img.Color = color ?? UiTheme.Panel;
        img.CornerRadius = radius;
        return img;
    }

    public static Label Text(Transform parent, string text, float size = UiTheme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, string name = "Text")
    {
        var label = Element(parent, name).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? UiTheme.Text;
        label.Alignment = align;
        // The box is 1.6 times the font size high, so size 30 gives 48. The width is only a
        // starting value; builders that call Stretch fit the label to its parent instead.
        label.RectTransform.SizeDelta = new Vector2(600, size * 1.6f);
        return label;
    }

    public static Image Icon(Transform parent, UiIcon icon, Color? color = null, float size = 56, string name = "Icon")
    {
        var img = Element(parent, name, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        img.Sprite = UiIcons.Get(icon);
        img.Color = color ?? UiTheme.Text;
        // Keeps the icon out of pointer hits, so the graphic beneath it receives them.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A pill button with a centred label (child "Text"); <paramref name="icon"/> adds a child "Icon" on the left.</summary>
    public static Button Button(Transform parent, string text, Action? onClick = null, Color? color = null, UiIcon? icon = null, string name = "Button")
    {
        // A radius of half the height rounds the ends into semicircles. A caller that changes the
        // height has to adjust the radius to keep the pill shape.
        var bg = Panel(parent, name, color ?? UiTheme.Accent, UiTheme.ControlHeight / 2);
        bg.RectTransform.SizeDelta = new Vector2(420, UiTheme.ControlHeight);
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var label = Text(bg.Transform, text, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter);
        label.Bold = true;
        label.ShadowColor = UiTheme.Shadow;
        label.RectTransform.Stretch();
        if (icon is { } i)
        {
            var ic = Icon(bg.Transform, i, UiTheme.Text, 48);
            ic.RectTransform.AnchorMin = ic.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            ic.RectTransform.AnchoredPosition = new Vector2(56, 0);
            // Moves only the label's left edge, to make room for the icon. The text is then
            // centred in the remaining width, not in the whole button.
            label.RectTransform.OffsetMin = new Vector2(72, 0);
        }

        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(Transform parent, UiIcon icon, Action? onClick = null, Color? color = null, float size = UiTheme.ControlHeight, string name = "IconButton")
    {
        var bg = Panel(parent, name, color ?? UiTheme.PanelRaised);
        bg.Circle = true;
        bg.RectTransform.SizeDelta = new Vector2(size, size);
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        // The icon scales with the button: a size of 100 gives an icon of 55.
        Icon(bg.Transform, icon, UiTheme.Text, size * 0.55f);
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A switch (track and sliding knob) with a label on its left.</summary>
    public static Toggle Toggle(Transform parent, string text, bool isOn = false, string name = "Toggle")
    {
        var row = Element(parent, name, new Vector2(560, UiTheme.ControlHeight));
        // A transparent image over the whole row gives it a surface to hit, so a click on the gap
        // between label and track also flips the switch. Hits on the children climb the hierarchy
        // to the Toggle on the row.
        var hit = row.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var label = Text(row.Transform, text);
        label.RectTransform.Stretch();
        // Ends the label 150 units before the right edge: 120 for the track and 30 of space.
        label.RectTransform.OffsetMax = new Vector2(-150, 0);
        var track = Panel(row.Transform, "Track", UiTheme.Track, 30);
        var trt = track.RectTransform;
        // Anchor and pivot at the right middle keep the track flush with the row's right edge at
        // any row width.
        trt.AnchorMin = trt.AnchorMax = trt.Pivot = new Vector2(1, 0.5f);
        trt.SizeDelta = new Vector2(120, 60);
        var knob = Panel(track.Transform, "Knob", UiTheme.Text);
        knob.Circle = true;
        knob.RectTransform.SizeDelta = new Vector2(52, 52);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Track = track;
        // The knob is both Graphic and Knob. Because Knob is set, Toggle leaves the graphic
        // enabled when off, so the knob stays visible in both states.
        toggle.Graphic = knob;
        toggle.Knob = knob.RectTransform;
        knob.RectTransform.AnchoredPosition = Vector2.Zero;
        // Must follow the assignments above: turning the switch on recolours the track and moves
        // the knob at once. With false the state does not change, and the visuals are first
        // applied in the toggle's OnStart.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: track, accent fill and a round handle.</summary>
    public static Slider Slider(Transform parent, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        var root = Element(parent, name, new Vector2(560, 64));
        // The transparent image makes the full 64-unit height respond to the pointer, although the
        // track is only 16 high.
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Panel(root.Transform, "Track", UiTheme.Track, 8);
        track.RaycastTarget = false;
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        // With anchors at both sides, a width of 0 means as wide as the parent, so the track
        // follows the slider when it is resized.
        track.RectTransform.SizeDelta = new Vector2(0, 16);
        var fill = Panel(track.Transform, "Fill", UiTheme.Accent, 8);
        fill.RaycastTarget = false;
        // The slider later moves only the anchors along its axis, so the fill's length comes from
        // the value alone.
        fill.RectTransform.Stretch();
        var handle = Panel(root.Transform, "Handle", UiTheme.Text);
        handle.Circle = true;
        handle.OutlineColor = UiTheme.Accent;
        handle.OutlineWidth = 6;
        handle.RectTransform.SizeDelta = new Vector2(56, 56);
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The limits go first because each value is clamped to the current range. For 10 to 20
        // with value 15, setting the value first would cut it to 1 under the default limits of 0
        // and 1. Nobody can be listening yet, so the limit setters notify no one.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown Dropdown(Transform parent, IEnumerable<string>? options = null, string name = "Dropdown")
    {
        var bg = Panel(parent, name, UiTheme.Field, UiTheme.RadiusSmall);
        bg.OutlineColor = UiTheme.Track;
        bg.OutlineWidth = 2;
        bg.RectTransform.SizeDelta = new Vector2(480, UiTheme.ControlHeight);
        var caption = Text(bg.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "Label");
        // The caption stays on one line; its right inset of 80 below leaves space for the arrow.
        caption.WordWrap = false;
        caption.RectTransform.Stretch();
        caption.RectTransform.OffsetMin = new Vector2(28, 0);
        caption.RectTransform.OffsetMax = new Vector2(-80, 0);
        var arrow = Icon(bg.Transform, UiIcon.ChevronDown, UiTheme.AccentSoft, 44, "Arrow");
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-44, 0);
        var dd = bg.SceneObject.AddComponent<Dropdown>();
        dd.TargetGraphic = bg;
        dd.CaptionText = caption;
        if (options != null)
        {
            dd.AddOptions(options);
        }

        return dd;
    }

    /// <summary>A text field: rounded box, clipped text area with the display label ("Text"), placeholder and caret.</summary>
    public static InputField InputField(Transform parent, string placeholder = "", int characterLimit = 0, string name = "InputField")
    {
        var bg = Panel(parent, name, UiTheme.Field, UiTheme.RadiusSmall);
        bg.OutlineColor = UiTheme.Track;
        bg.OutlineWidth = 2;
        bg.RectTransform.SizeDelta = new Vector2(560, UiTheme.ControlHeight);
        // The text area is inset by 28 on both sides and carries the mask, so a long placeholder
        // or text is cut at the padding instead of running over the outline.
        var area = Element(bg.Transform, "Text Area").Stretch();
        area.OffsetMin = new Vector2(28, 0);
        area.OffsetMax = new Vector2(-28, 0);
        area.SceneObject.AddComponent<RectMask>();
        var ph = Text(area.Transform, placeholder, UiTheme.BodySize, UiTheme.TextMuted, TextAnchor.MiddleLeft, "Placeholder");
        ph.WordWrap = false;
        ph.RectTransform.Stretch();
        var text = Text(area.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "Text");
        text.WordWrap = false;
        text.RectTransform.Stretch();
        // The caret lives on the text's own object and needs the field, which does not exist yet;
        // it is linked further down.
        var caret = text.SceneObject.AddComponent<InputCaret>();
        caret.Color = UiTheme.Accent;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CharacterLimit = characterLimit;
        caret.Field = field;
        // Comes last, when the field already has its text label and placeholder.
        field.SetTextWithoutNotify("");
        return field;
    }

    /// <summary>
    /// A vertical scroll view: a clipped viewport ("Viewport") holding a content column ("Content") that grows
    /// with its children, pinned to the top.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, out RectTransform content, string name = "Scroll View")
    {
        var root = Element(parent, name, new Vector2(640, 480));
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        var viewport = Element(root.Transform, "Viewport").Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        // Gives the viewport a surface to hit, so the pointer also finds the scroll view in the
        // gaps between items.
        viewport.SceneObject.AddComponent<Image>().Color = Color.Clear;
        content = Element(viewport.Transform, "Content");
        // Anchored along the parent's top edge, the content takes the viewport's width. The pivot
        // at the top makes added height extend downwards, so the first item stays in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        // The fitter takes the height from the layout group's preferred size. Callers add rows to
        // the content and need not set its height.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>Anchors an element at a point of its parent (fractions) with a pivot there too, an offset and a size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        // With the pivot on the anchor, the offset is measured between matching corners: anchor
        // (1, 0) and position (-24, 24) put the bottom right corner 24 units inside the parent's.
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        if (size is { } s)
        {
            rt.SizeDelta = s;
        }

        return rt;
    }

    /// <summary>An on-screen joystick: a translucent round base with a knob ("Handle").</summary>
    public static Joystick Joystick(Transform parent, float size = 300, string name = "Joystick")
    {
        // The with expression makes a copy, so the theme's colour is not changed.
        var bg = Panel(parent, name, UiTheme.Panel with { A = 0.55f });
        bg.Circle = true;
        bg.OutlineColor = UiTheme.Text with { A = 0.35f };
        bg.OutlineWidth = 4;
        bg.RectTransform.SizeDelta = new Vector2(size, size);
        var knob = Panel(bg.Transform, "Handle", UiTheme.Text with { A = 0.9f });
        knob.Circle = true;
        knob.OutlineColor = UiTheme.Accent;
        knob.OutlineWidth = 6;
        // The knob is 42% of the base, 126 units for the default 300.
        knob.RectTransform.SizeDelta = new Vector2(size * 0.42f, size * 0.42f);
        var joystick = bg.SceneObject.AddComponent<Joystick>();
        joystick.Handle = knob.RectTransform;
        return joystick;
    }

    /// <summary>A colour picker panel: saturation/value square ("SV"), hue bar ("Hue") and preview swatch ("Preview").</summary>
    public static ColorPicker ColorPicker(Transform parent, string name = "Color Picker")
    {
        var panel = Panel(parent, name, UiTheme.Panel);
        panel.RectTransform.SizeDelta = new Vector2(520, 560);
        var sv = Panel(panel.Transform, "SV", Color.White, 12);
        sv.RectTransform.Stretch();
        // Leaves 120 units at the bottom for the hue bar and the preview. In the 520 by 560 panel
        // the square becomes 472 wide and 416 high.
        sv.RectTransform.OffsetMin = new Vector2(24, 120);
        sv.RectTransform.OffsetMax = new Vector2(-24, -24);
        var svMarker = Panel(sv.Transform, "Marker", Color.Clear);
        svMarker.Circle = true;
        svMarker.OutlineColor = Color.White;
        svMarker.OutlineWidth = 5;
        // Lets a press on the marker reach the area beneath it.
        svMarker.RaycastTarget = false;
        svMarker.RectTransform.SizeDelta = new Vector2(40, 40);
        var hue = Panel(panel.Transform, "Hue", Color.White, 10);
        hue.RectTransform.AnchorMin = new Vector2(0, 0);
        hue.RectTransform.AnchorMax = new Vector2(1, 0);
        hue.RectTransform.Pivot = new Vector2(0, 0);
        // Anchored to the bottom edge, the bar runs from x 24 to 356 and from y 34 to 90. Changing
        // the panel's width changes its length, while the 164 units on the right stay free.
        hue.RectTransform.OffsetMin = new Vector2(24, 34);
        hue.RectTransform.OffsetMax = new Vector2(-164, 90);
        var hueMarker = Panel(hue.Transform, "Marker", Color.Clear, 6);
        hueMarker.OutlineColor = Color.White;
        hueMarker.OutlineWidth = 5;
        hueMarker.RaycastTarget = false;
        hueMarker.RectTransform.SizeDelta = new Vector2(20, 16);
        var preview = Panel(panel.Transform, "Preview", Color.White, 16);
        // Covers x 380 to 496 and y 24 to 100, which leaves 24 units after the hue bar and centres
        // both at y 62.
        preview.RectTransform.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(116, 76));
        preview.OutlineColor = Color.White with { A = 0.6f };
        preview.OutlineWidth = 3;
        preview.RaycastTarget = false;
        var picker = panel.SceneObject.AddComponent<ColorPicker>();
        picker.SvArea = sv;
        picker.HueArea = hue;
        picker.Preview = preview;
        picker.SvMarker = svMarker.RectTransform;
        picker.HueMarker = hueMarker.RectTransform;
        // Assigned last, after the picker has its areas, markers and preview.
        picker.Color = UiTheme.Accent;
        return picker;
    }
}
