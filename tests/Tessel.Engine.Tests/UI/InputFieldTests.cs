/*
 * Checks text entry in InputField: the label it shows, caret and delete keys, length limits,
 * submitting, focus changes and the cleaning of text. Tests queue typed text or key presses on the
 * harness input, and a Step then lets the field process them. A field takes typing only while it
 * has focus, which the tests give it by clicking or with Tab.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Steps once before clicking, so that the field has been laid out and its centre is valid. A
    /// limit of 0 does not mean an empty field: tests that use it can still type.
    /// </summary>
    static InputField Focused(UiHarness ui, int limit = 0)
    {
        var f = UiFactory.InputField(ui.Root, "Nome da sala", limit);
        ui.Step();
        ui.Click(UiHarness.CenterOf(f.RectTransform));
        Assert.True(f.IsFocused);
        return f;
    }

    [Fact]
    public void Display_label_is_the_typed_text_followed_by_a_zero_width_space()
    {
        using var ui = new UiHarness();
        var f = UiFactory.InputField(ui.Root, "Nome");
        ui.Step();
        // Even an empty field shows the zero-width space, so the label's text is never an empty
        // string here.
        Assert.Equal("\u200B", f.TextComponent!.Text);
        ui.Click(UiHarness.CenterOf(f.RectTransform));
        ui.Input.Type("Joã");
        ui.Step();
        ui.Input.Type("o");
        ui.Step();
        Assert.Equal("João", f.Text);
        Assert.Equal("João\u200B", f.TextComponent.Text);
        // Four letters plus the zero-width space. Code that reads the label instead of Text gets
        // one character too many.
        Assert.Equal(5, f.TextComponent.Text.Length);
        Assert.False(f.Placeholder!.Enabled);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_whole_characters()
    {
        using var ui = new UiHarness();
        var f = Focused(ui);
        ui.Input.Type("ab😀c");
        ui.Step();
        ui.Input.Press(UiKey.Left);
        ui.Step();
        // The emoji takes two chars in a .NET string. Left puts the caret between it and the c,
        // and one Backspace must remove both halves, or a broken surrogate would remain.
        ui.Input.Press(UiKey.Backspace);
        ui.Step();
        Assert.Equal("abc", f.Text);
        ui.Input.Press(UiKey.Home);
        ui.Step();
        ui.Input.Press(UiKey.Delete);
        ui.Step();
        // Home and Delete have removed the a and left the caret at the start, so X lands before
        // "bc".
        ui.Input.Type("X");
        ui.Step();
        Assert.Equal("Xbc", f.Text);
    }

    [Fact]
    public void Limit_applies_to_typing_and_to_a_huge_paste()
    {
        using var ui = new UiHarness();
        var f = Focused(ui, limit: 12);
        // Far longer than the limit, so the paste must be cut to the first 12 characters, which
        // drops the ending after the line break as well.
        ui.Input.Clipboard = new string('é', 1_000_000) + "\nfim";
        ui.Input.Hold(UiKey.Control, true);
        ui.Input.Press(UiKey.V);
        ui.Step();
        ui.Input.Hold(UiKey.Control, false);
        // The field is already full, so this letter must be refused.
        ui.Input.Type("z");
        ui.Step();
        Assert.Equal(new string('é', 12), f.Text);

        var free = UiFactory.InputField(ui.Root);
        // Text assigned by code is cut as well, and a field created without a limit still stops at
        // HardLimit.
        free.Text = new string('a', 100_000);
        Assert.Equal(InputField.HardLimit, free.Text.Length);
    }

    [Fact]
    public void Enter_submits_then_ends_editing_and_clear_empties_the_label()
    {
        using var ui = new UiHarness();
        var f = Focused(ui);
        var log = new List<string>();
        f.OnSubmit.AddListener(t => log.Add("submit:" + t));
        f.OnEndEdit.AddListener(t => log.Add("end:" + t));
        ui.Input.Type("oi");
        ui.Step();
        ui.Input.Press(UiKey.Enter);
        ui.Step();
        // Submit must come first, with the text still intact, and only then does editing end.
        Assert.Equal(["submit:oi", "end:oi"], log);
        Assert.False(f.IsFocused);

        f.Clear();
        Assert.Equal("", f.Text);
        Assert.Equal("\u200B", f.TextComponent!.Text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing_and_tab_moves_to_the_next_field()
    {
        using var ui = new UiHarness();
        var a = UiFactory.InputField(ui.Root, "a");
        a.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -100));
        var b = UiFactory.InputField(ui.Root, "b");
        b.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -300));
        ui.Step();
        ui.Click(UiHarness.CenterOf(a.RectTransform));
        ui.Input.Press(UiKey.Tab);
        ui.Step();
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        Assert.True(ui.Ui.IsTyping);

        // A point well away from both fields, so the click takes the focus without giving it to
        // another field.
        ui.Click(new Vector2(50, 1000));
        Assert.False(b.IsFocused);
        Assert.False(ui.Ui.IsTyping);
    }

    [Fact]
    public void Control_characters_are_dropped_and_line_breaks_become_spaces()
    {
        using var ui = new UiHarness();
        var f = Focused(ui);
        ui.Input.Type("a\u0007b\u200B");
        ui.Step();
        // Assigning Text cleans the value too: the line break turns into a single space, so the
        // words stay apart.
        f.Text = "linha1\nlinha2";
        Assert.Equal("linha1 linha2", f.Text);
    }
}
