/*
 * Holds the shared look as fixed values without logic or changing state; code that builds widgets
 * reads them directly, so editing one value restyles each place that uses it.
 */
using Tessel.Engine.Rendering;

namespace Tessel.Engine.UI;

/// <summary>The game's UI look: one palette, corner radii and type sizes that every built widget uses.</summary>
public static class UiTheme
{
    /// <summary>
    /// The colours are static readonly because FromHex runs at run time, which a const cannot hold;
    /// they are set once, when the type is initialised.
    /// </summary>
    public static readonly Color Panel = Color.FromHex("#141A26E0");
    public static readonly Color PanelRaised = Color.FromHex("#232C40F0");
    public static readonly Color Field = Color.FromHex("#0D121CD0");
    public static readonly Color Accent = Color.FromHex("#FF7A1A");
    public static readonly Color AccentSoft = Color.FromHex("#FFB347");
    public static readonly Color Secondary = Color.FromHex("#2EC4B6");
    public static readonly Color Track = Color.FromHex("#3A4458");
    public static readonly Color Text = Color.FromHex("#F5F7FA");
    public static readonly Color TextMuted = Color.FromHex("#A9B2C3");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Success = Color.FromHex("#30A46C");
    public static readonly Color Star = Color.FromHex("#FFC83D");
    public static readonly Color Shadow = Color.FromHex("#00000080");
    public static readonly Color Overlay = Color.FromHex("#05070BA0");

    /// <summary>
    /// As constants these are copied into the assemblies that use them, which must be rebuilt after
    /// a change. They are floats, so BodySize / 8 gives 4.5, not 4.
    /// </summary>
    public const float Radius = 28;
    public const float RadiusSmall = 16;
    public const float TitleSize = 64;
    public const float HeadingSize = 46;
    public const float BodySize = 36;
    public const float SmallSize = 28;
    public const float ControlHeight = 96;
    public const float Gap = 20;
}
