// One of our own house ads: the text and colours of a full-screen panel or a banner strip, drawn in code.
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Ads;

public sealed record HouseAdCreative(string Name, string Title, string Body, string CallToAction, Color Accent, Color Background)
{
    /// <summary>Shown when the game registered none.</summary>
    public static readonly HouseAdCreative Default = new(
        "default", "Tessel", "Pilote, entregue e personalize sua moto.", "Jogar", Color.FromHex("#FF7A1A"), Color.FromHex("#1B2538"));
}
