namespace Tessel.Engine.UI;

/// <summary>The game's UI look: one palette, corner radii and type sizes that every built widget uses.</summary>
public static class UiTheme
{
    public static readonly UiColor Panel = UiColor.FromHex("#141A26E0");
    public static readonly UiColor PanelRaised = UiColor.FromHex("#232C40F0");
    public static readonly UiColor Field = UiColor.FromHex("#0D121CD0");
    public static readonly UiColor Accent = UiColor.FromHex("#FF7A1A");
    public static readonly UiColor AccentSoft = UiColor.FromHex("#FFB347");
    public static readonly UiColor Secondary = UiColor.FromHex("#2EC4B6");
    public static readonly UiColor Track = UiColor.FromHex("#3A4458");
    public static readonly UiColor Text = UiColor.FromHex("#F5F7FA");
    public static readonly UiColor TextMuted = UiColor.FromHex("#A9B2C3");
    public static readonly UiColor Danger = UiColor.FromHex("#E5484D");
    public static readonly UiColor Success = UiColor.FromHex("#30A46C");
    public static readonly UiColor Star = UiColor.FromHex("#FFC83D");
    public static readonly UiColor Shadow = UiColor.FromHex("#00000080");
    public static readonly UiColor Overlay = UiColor.FromHex("#05070BA0");

    public const float Radius = 28;
    public const float RadiusSmall = 16;
    public const float TitleSize = 64;
    public const float HeadingSize = 46;
    public const float BodySize = 36;
    public const float SmallSize = 28;
    public const float ControlHeight = 96;
    public const float Gap = 20;
}
