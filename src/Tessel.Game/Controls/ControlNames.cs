// How keys and gamepad controls are named on the "Controles" screen.
using Tessel.Engine.Input;

namespace Tessel.Game.Controls;

/// <summary>
/// Turns keys and gamepad controls into the short labels that the "Controles" rows and status
/// messages show. Both Of overloads are plain switches that end in the enum member's own name, so a
/// value with no arm still gets readable text. Keys builds on Of for an action with two key slots:
/// an empty or repeated second slot is dropped, and two empty slots give a single "-".
/// </summary>
public static class ControlNames
{
    /// <summary>
    /// The range arms need the digit, keypad and function keys to have consecutive values in the
    /// enum. Key.Digit7 is 7 past Digit0, so '0' + 7 gives "7"; Key.F5 is 4 past F1, so 1 + 4 gives
    /// "F5". Without the cast to char, the sum would print as a number.
    /// </summary>
    public static string Of(Key key) => key switch
    {
        Key.None => "-",
        Key.Space => "Espaço",
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.KeypadEnter => "Enter (num.)",
        Key.Tab => "Tab",
        Key.Backspace => "Backspace",
        Key.Up => "Seta cima",
        Key.Down => "Seta baixo",
        Key.Left => "Seta esq.",
        Key.Right => "Seta dir.",
        Key.LeftShift => "Shift esq.",
        Key.RightShift => "Shift dir.",
        Key.LeftControl => "Ctrl esq.",
        Key.RightControl => "Ctrl dir.",
        Key.LeftAlt => "Alt esq.",
        Key.RightAlt => "Alt dir.",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (char)('0' + (key - Key.Keypad0)),
        >= Key.F1 and <= Key.F12 => "F" + (1 + (key - Key.F1)),
        _ => key.ToString(),
    };

    /// <summary>
    /// Stick directions are separate controls, so one stick has four labels besides its press.
    /// </summary>
    public static string Of(PadControl pad) => pad switch
    {
        PadControl.None => "-",
        PadControl.FaceDown => "A",
        PadControl.FaceRight => "B",
        PadControl.FaceLeft => "X",
        PadControl.FaceUp => "Y",
        PadControl.LeftBumper => "LB",
        PadControl.RightBumper => "RB",
        PadControl.LeftTrigger => "LT (gatilho esq.)",
        PadControl.RightTrigger => "RT (gatilho dir.)",
        PadControl.DpadUp => "Direcional cima",
        PadControl.DpadDown => "Direcional baixo",
        PadControl.DpadLeft => "Direcional esq.",
        PadControl.DpadRight => "Direcional dir.",
        PadControl.Back => "Back",
        PadControl.Start => "Start",
        PadControl.LeftStickPress => "L3",
        PadControl.RightStickPress => "R3",
        PadControl.LeftStickLeft => "Analógico esq. p/ esq.",
        PadControl.LeftStickRight => "Analógico esq. p/ dir.",
        PadControl.LeftStickUp => "Analógico esq. p/ cima",
        PadControl.LeftStickDown => "Analógico esq. p/ baixo",
        PadControl.RightStickLeft => "Analógico dir. p/ esq.",
        PadControl.RightStickRight => "Analógico dir. p/ dir.",
        PadControl.RightStickUp => "Analógico dir. p/ cima",
        PadControl.RightStickDown => "Analógico dir. p/ baixo",
        _ => pad.ToString(),
    };

    /// <summary>The key slots as one text: "W / Seta cima".</summary>
    public static string Keys(Key first, Key second) =>
        second == Key.None || second == first ? Of(first) : first == Key.None ? Of(second) : $"{Of(first)} / {Of(second)}";
}
