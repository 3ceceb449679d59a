using System.Globalization;
using Tessel.Engine.Core;

namespace Tessel.Engine.UI.Showcase;

/// <summary>Keeps the showcase's status line: the last action, or the joystick and hold buttons while used.</summary>
public sealed class UiShowcaseStatus : Component
{
    public Label? Line { get; set; }
    public Joystick? Stick { get; set; }
    public Button? Throttle { get; set; }
    public Button? Brake { get; set; }

    /// <summary>The last message shown (also what window tests read).</summary>
    public string Last { get; private set; } = "";

    public void Say(string text)
    {
        Last = text;
        if (Line != null)
        {
            Line.Text = text;
        }
    }

    protected override void OnFrame()
    {
        if (Stick is { IsHeld: true } s)
        {
            Say("Joystick: " + s.Horizontal.ToString("0.00", CultureInfo.InvariantCulture) + " / " + s.Vertical.ToString("0.00", CultureInfo.InvariantCulture));
        }
        else if (Throttle is { IsPressed: true })
        {
            Say("Acelerando");
        }
        else if (Brake is { IsPressed: true })
        {
            Say("Freando");
        }
    }
}
