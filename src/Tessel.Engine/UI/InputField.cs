/*
 * Holds one line of text and a caret index, and edits them from the keys read each frame while the
 * field is focused. Focus follows the UI's selection: OnSelect starts editing, OnUpdateSelected
 * handles the keys and OnDeselect ends it. Edits go through SetText, Insert or Remove, which
 * change the text and caret together, refresh the labels and only then raise the change event.
 * Text from outside is cleaned and cut to the limit first. Caret placement and scrolling rely on
 * text widths measured by the UI's painter.
 */
using System.Numerics;
using System.Text;
using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>
/// A one-line text input. <see cref="Text"/> is the content; the display label shows it followed by one
/// zero-width space (U+200B), the form menus read back. Clicking focuses it; typed characters (accents and
/// any other Unicode) go in at the caret up to <see cref="CharacterLimit"/>; Backspace, Delete, arrows,
/// Home/End and Ctrl+V edit; Enter submits and ends editing, Escape ends editing, Tab moves to the next field.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>Appended to the content in the display label.</summary>
    public const string DisplaySuffix = "\u200B";

    /// <summary>Longest content kept when no limit is set, so a huge paste cannot stall the game.</summary>
    public const int HardLimit = 16384;

    string text = "";
    /// <summary>
    /// Index into text in UTF-16 units, from 0 to text.Length; typed text goes in at this index. It
    /// has to move whenever text gets shorter, or slicing by it would throw.
    /// </summary>
    int caret;

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }

    /// <summary>Maximum length in UTF-16 code units; 0 means no limit (up to <see cref="HardLimit"/>).</summary>
    public int CharacterLimit { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => caret;
        set => caret = SnapToChar(Math.Clamp(value, 0, text.Length));
    }

    /// <summary>Seconds since the caret last moved, for blinking.</summary>
    public float CaretBlinkTime { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Empties the field (and its display label), raising the value-changed event if it held text.</summary>
    public void Clear() => Text = "";

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField() => World.GetSystem<UiSystem>().Events.SetSelected(SceneObject);

    public void DeactivateInputField()
    {
        var events = World.GetSystem<UiSystem>().Events;
        // Clears the selection only when this field holds it, so disabling one field does not take
        // focus from another.
        if (events.Selected == SceneObject)
        {
            events.SetSelected(null);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable())
        {
            return;
        }

        // Focus comes first because OnSelect puts the caret at the end; the pointer position then
        // replaces that.
        ActivateInputField();
        CaretPosition = CaretFromPointer(e.Position);
        CaretBlinkTime = 0;
    }

    public void OnSelect()
    {
        // A field that is not interactable can be selected without gaining focus, and then it
        // ignores keys.
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        caret = text.Length;
        CaretBlinkTime = 0;
        Refresh();
    }

    public void OnDeselect()
    {
        // Keeps OnEndEdit paired with a real start of editing.
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public void OnUpdateSelected(IUiInput input)
    {
        if (!IsFocused)
        {
            return;
        }

        // Unscaled time keeps the caret blinking when game time is slowed or stopped.
        CaretBlinkTime += World.Time.UnscaledDeltaTime;
        bool ctrl = input.IsKeyDown(UiKey.Control);
        if (ctrl && input.WasKeyPressed(UiKey.V))
        {
            Insert(input.GetClipboardText() ?? "");
        }
        else if (!ctrl && input.TypedText.Length > 0)
        {
            // Typed text is skipped while Control is held, so a shortcut does not also insert its
            // letter.
            Insert(input.TypedText);
        }

        if (input.WasKeyPressed(UiKey.Backspace) && caret > 0)
        {
            // A character outside the basic plane takes two code units and is removed whole: with
            // the caret at 2 after one emoji, start is 0.
            int start = caret - (caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1);
            Remove(start, caret - start);
        }

        if (input.WasKeyPressed(UiKey.Delete) && caret < text.Length)
        {
            Remove(caret, caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1);
        }

        if (input.WasKeyPressed(UiKey.Left))
        {
            // At the start this asks for -1, which CaretPosition clamps to 0; Right relies on the
            // same clamp at the end.
            Move(caret - (caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1));
        }

        if (input.WasKeyPressed(UiKey.Right))
        {
            Move(caret + (caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1));
        }

        if (input.WasKeyPressed(UiKey.Home))
        {
            Move(0);
        }

        if (input.WasKeyPressed(UiKey.End))
        {
            Move(text.Length);
        }

        if (input.WasKeyPressed(UiKey.Enter))
        {
            // Submit listeners run before the field gives up its selection, so OnSubmit comes
            // ahead of the OnEndEdit raised by OnDeselect.
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
        else if (input.WasKeyPressed(UiKey.Escape))
        {
            DeactivateInputField();
        }
        else if (input.WasKeyPressed(UiKey.Tab))
        {
            FocusNext(input.IsKeyDown(UiKey.Shift) ? -1 : 1);
        }
    }

    protected override void OnStart() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    void SetText(string? value, bool notify)
    {
        // Cleaning comes before limiting, so dropped characters do not use up the limit.
        var v = Limit(Clean(value ?? ""));
        if (v == text)
        {
            // Equal text raises no event and leaves the caret, but the labels are still brought
            // back in line with the content.
            Refresh();
            return;
        }

        text = v;
        caret = text.Length;
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    void Insert(string s)
    {
        s = Clean(s);
        int limit = CharacterLimit > 0 ? Math.Min(CharacterLimit, HardLimit) : HardLimit;
        // Room can be negative when CharacterLimit was lowered after longer text was set; the
        // existing text is then kept and nothing is added.
        int room = limit - text.Length;
        if (room <= 0 || s.Length == 0)
        {
            return;
        }

        if (s.Length > room)
        {
            // Avoids keeping half a surrogate pair: with room for 3, "ab" followed by an emoji is
            // cut to "ab".
            s = s[..(char.IsHighSurrogate(s[room - 1]) ? room - 1 : room)];
        }

        text = text.Insert(caret, s);
        caret += s.Length;
        CaretBlinkTime = 0;
        Refresh();
        OnValueChanged.Invoke(text);
    }

    void Remove(int start, int count)
    {
        text = text.Remove(start, count);
        // Backspace moves the caret back to the start of the removed part; for Delete this is
        // where it already was.
        caret = start;
        CaretBlinkTime = 0;
        Refresh();
        OnValueChanged.Invoke(text);
    }

    void Move(int to)
    {
        CaretPosition = to;
        CaretBlinkTime = 0;
        Refresh();
    }

    string Limit(string s)
    {
        int limit = CharacterLimit > 0 ? Math.Min(CharacterLimit, HardLimit) : HardLimit;
        if (s.Length <= limit)
        {
            return s;
        }

        // The string is longer than the limit here and the limit is at least 1, so this index
        // exists. A pair split by the cut is dropped whole.
        return s[..(char.IsHighSurrogate(s[limit - 1]) ? limit - 1 : limit)];
    }

    /// <summary>Keeps one line of drawable text: line breaks become spaces, other control characters go.</summary>
    static string Clean(string s)
    {
        // The first pass only looks, so text that needs no change is returned without building a
        // new string.
        bool clean = true;
        foreach (char c in s)
        {
            if (char.IsControl(c) || TextLayout.IsZeroWidth(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return s;
        }

        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            // A carriage return is not listed here and is dropped as a control character, so a
            // Windows line break becomes one space, not two.
            if (c is '\n' or '\t')
            {
                sb.Append(' ');
            }
            else if (!char.IsControl(c) && !TextLayout.IsZeroWidth(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// An index between the halves of a surrogate pair moves back to the pair's start; other
    /// indexes are returned unchanged.
    /// </summary>
    int SnapToChar(int i) => i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]) ? i - 1 : i;

    void Refresh()
    {
        if (TextComponent is { IsAlive: true } label)
        {
            label.Text = text + DisplaySuffix;
            KeepCaretVisible(label);
        }

        if (Placeholder is { IsAlive: true } ph)
        {
            ph.Enabled = text.Length == 0;
        }
    }

    /// <summary>Slides the label sideways inside its area so the caret stays in view on long texts.</summary>
    void KeepCaretVisible(Label label)
    {
        var rt = label.RectTransform;
        var painter = World.GetSystem<UiSystem>().Painter;
        float caretX = painter.MeasureText(text[..caret], label.FontSize).X;
        // The parent's width is the visible area; without a parent rectangle the label's own width
        // is used.
        float area = rt.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.Width ?? rt.Width;
        float offset = rt.AnchoredPosition.X;
        // Text that fits goes back to offset 0. Otherwise the label moves only when the caret
        // passes an edge: in an area of 200, a caret at 260 gives -60, and moving it back to 40
        // then gives -40.
        if (painter.MeasureText(text, label.FontSize).X <= area || area <= 0)
        {
            offset = 0;
        }
        else if (caretX + offset > area)
        {
            offset = area - caretX;
        }
        else if (caretX + offset < 0)
        {
            offset = -caretX;
        }

        rt.AnchoredPosition = rt.AnchoredPosition with { X = offset };
    }

    int CaretFromPointer(Vector2 screen)
    {
        if (TextComponent is not { IsAlive: true } label || text.Length == 0)
        {
            return text.Length;
        }

        var r = label.RectTransform.ScreenRect;
        float ppu = MathF.Max(1e-6f, label.RectTransform.PixelsPerUnit.X);
        var painter = World.GetSystem<UiSystem>().Painter;
        float fullW = painter.MeasureText(text, label.FontSize).X;
        // Converts the pointer to canvas units from the start of the text. At 2 pixels per unit,
        // 120 pixels into a 400-pixel label is 60; text 100 wide with alignment factor 0.5 starts
        // at 50, so x is 10.
        float x = ((screen.X - r.X) / ppu) - ((r.Width / ppu) - fullW) * label.Alignment.X();
        int lo = 0, hi = text.Length;
        // Binary search for the shortest prefix at least x wide, or the whole text if none is; it
        // relies on prefixes not getting narrower as they grow.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (painter.MeasureText(text[..mid], label.FontSize).X < x)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        // Steps back when the boundary before is nearer: with widths 10 and 20 and x at 13, the
        // distances are 3 and 7, so the caret goes to the 10.
        if (lo > 0 && x - painter.MeasureText(text[..(lo - 1)], label.FontSize).X < painter.MeasureText(text[..lo], label.FontSize).X - x)
        {
            lo--;
        }

        return SnapToChar(lo);
    }

    void FocusNext(int dir)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            return;
        }

        var all = canvas.SceneObject.GetComponentsInChildren<InputField>();
        int me = all.IndexOf(this);
        // Stopping before all.Count keeps the search from coming back to this field; if no other
        // can take focus, it stays here.
        for (int step = 1; step < all.Count; step++)
        {
            // The second modulo keeps the index from going negative: from field 0 of 3, one step
            // back gives -1, then 2, the last field.
            var next = all[(((me + (dir * step)) % all.Count) + all.Count) % all.Count];
            if (next.IsInteractable())
            {
                next.ActivateInputField();
                return;
            }
        }
    }

    /// <summary>
    /// InputCaret measures this prefix to find where to draw the bar.
    /// </summary>
    internal string CaretPrefix => text[..caret];
}
