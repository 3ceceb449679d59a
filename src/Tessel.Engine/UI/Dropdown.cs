using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

public sealed class DropdownOption(string text, Sprite? image = null)
{
    /// <summary>The option's value, which <see cref="Dropdown.SelectedText"/> returns.</summary>
    public string Text { get; set; } = text ?? "";
    public Sprite? Image { get; set; } = image;

    /// <summary>What the player reads, when it differs from <see cref="Text"/> (a translated name for a fixed value).</summary>
    public string? Caption { get; set; }

    public string Shown => Caption ?? Text;
}

/// <summary>
/// A closed box that shows the selected option and opens a list over all other UI when clicked.
/// Changing the options never changes <see cref="Value"/> (the selected index), so a list refilled with other
/// texts keeps its selection; the caption shows the option at that index (the last one when it is past the end).
/// <see cref="OnValueChanged"/> fires with the new index when the player or code changes the selection.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Sorting order of the open list's canvas: above every ordinary canvas.</summary>
    public const int ListSortingOrder = 30000;

    int value;
    SceneObject? list;

    public List<DropdownOption> Options { get; } = [];
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public int MaxVisibleItems { get; set; } = 6;
    public float ItemHeight { get; set; } = 84;

    public bool IsExpanded => list is { IsAlive: true };

    /// <summary>The open list's root object while expanded.</summary>
    public SceneObject? ListObject => IsExpanded ? list : null;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>Text of the option shown as selected; empty without options.</summary>
    public string SelectedText => Options.Count == 0 ? "" : Options[Math.Clamp(value, 0, Options.Count - 1)].Text;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void ClearOptions()
    {
        Options.Clear();
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            Options.Add(new DropdownOption(t));
        }

        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var opt = Options.Count == 0 ? null : Options[Math.Clamp(value, 0, Options.Count - 1)];
        if (CaptionText is { IsAlive: true } c)
        {
            c.Text = opt?.Shown ?? "";
        }

        if (CaptionImage is { IsAlive: true } img)
        {
            img.Sprite = opt?.Image;
            img.Enabled = opt?.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable() || Options.Count == 0)
        {
            return;
        }

        list = DropdownList.Build(this, value);
    }

    public void Hide()
    {
        if (list != null)
        {
            SceneObject.Destroy(list);
            list = null;
        }
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected override void OnStart() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value)
        {
            RefreshShownValue();
            return;
        }

        value = v;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }
}

/// <summary>Builds a dropdown's open list on its own top canvas, below the box or above it when there is no room.</summary>
internal static class DropdownList
{
    public static SceneObject Build(Dropdown owner, int selected)
    {
        var world = owner.World;
        var ownerCanvas = owner.SceneObject.GetComponentInParent<Canvas>();
        float k = ownerCanvas?.ScaleFactor ?? 1f;
        var screen = world.GetSystem<UiSystem>().ScreenSize;
        var box = owner.RectTransform.ScreenRect;

        var root = new SceneObject(world, "Dropdown List");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = Dropdown.ListSortingOrder;
        if (ownerCanvas != null)
        {
            canvas.ReferenceResolution = ownerCanvas.ReferenceResolution;
            canvas.MatchWidthOrHeight = ownerCanvas.MatchWidthOrHeight;
        }

        // Anything outside the list closes it, as on phones.
        var blocker = UiFactory.Element(root.Transform, "Blocker").Stretch();
        blocker.SceneObject.AddComponent<Image>().Color = UiTheme.Overlay with { A = 0.25f };
        blocker.SceneObject.AddComponent<Button>().OnClick.AddListener(owner.Hide);

        float pad = 10;
        int shown = Math.Clamp(owner.Options.Count, 1, Math.Max(1, owner.MaxVisibleItems));
        float h = (shown * owner.ItemHeight) + (2 * pad);
        float w = box.Width / k;
        float top = box.YMax / k + 8;
        if ((top + h) * k > screen.Y && box.Y / k - 8 - h >= 0)
        {
            top = (box.Y / k) - 8 - h;
        }

        var panel = UiFactory.Panel(root.Transform, "List", UiTheme.PanelRaised, UiTheme.RadiusSmall);
        var prt = panel.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0, 1);
        prt.Pivot = new Vector2(0, 1);
        prt.AnchoredPosition = new Vector2(box.X / k, -top);
        prt.SizeDelta = new Vector2(w, h);
        panel.OutlineColor = UiTheme.Accent with { A = 0.6f };
        panel.OutlineWidth = 2;

        var scroll = UiFactory.ScrollView(panel.SceneObject.Transform, out var content);
        scroll.RectTransform.Stretch(pad);
        content.GetComponent<VerticalLayoutGroup>()!.Spacing = 0;
        for (int i = 0; i < owner.Options.Count; i++)
        {
            int index = i;
            var item = UiFactory.Element(content.Transform, "Item " + i);
            item.SizeDelta = new Vector2(0, owner.ItemHeight);
            var bg = item.SceneObject.AddComponent<Image>();
            bg.Color = i == selected ? UiTheme.Accent with { A = 0.35f } : UiColorClear;
            bg.CornerRadius = UiTheme.RadiusSmall - 4;
            var button = item.SceneObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            button.Colors = new ColorBlock(Color.White, new Color(1.6f, 1.6f, 1.6f), new Color(0.8f, 0.8f, 0.8f), new Color(1, 1, 1, 0.4f));
            button.OnClick.AddListener(() => owner.Choose(index));
            var label = UiFactory.Text(item.Transform, owner.Options[i].Shown, UiTheme.BodySize, UiTheme.Text);
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(24, 0);
            label.RectTransform.OffsetMax = new Vector2(-64, 0);
            label.WordWrap = false;
            if (i == selected)
            {
                var check = UiFactory.Icon(item.Transform, UiIcon.Check, UiTheme.Accent, 40);
                var crt = check.RectTransform;
                crt.AnchorMin = crt.AnchorMax = new Vector2(1, 0.5f);
                crt.AnchoredPosition = new Vector2(-36, 0);
            }
        }

        // Open with the selected item in view.
        if (owner.Options.Count > shown)
        {
            float first = Math.Clamp(selected - (shown / 2), 0, owner.Options.Count - shown);
            content.AnchoredPosition = new Vector2(0, first * owner.ItemHeight);
        }

        return root;
    }

    static readonly Color UiColorClear = new(1, 1, 1, 0);
}
