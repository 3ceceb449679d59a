// Our own house ads: they promote the game's other bikes, the workshop and the deliveries.
using Tessel.Engine.Ads;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Content;

/// <summary>
/// Holds a fixed set of creatives and hands them to a world's ad system through Register, which
/// looks up that world's AdSystem and fills its list in the order given here.
/// </summary>
public static class HouseAds
{
    public static readonly HouseAdCreative[] All =
    [
        new("sport-bike", "Nova moto esportiva", "Escolha a esportiva na seleção de motos e acelere pelas avenidas da cidade.", "Ver as motos", Color.FromHex("#E5484D"), Color.FromHex("#2A1420")),
        new("workshop", "Oficina Tessel", "Troque peças, pinte cada detalhe e deixe a sua moto com a sua cara.", "Abrir a oficina", Color.FromHex("#2EC4B6"), Color.FromHex("#10262C")),
        new("trail-bike", "Trilha na cidade", "A moto de trilha empina fácil: experimente manobras no calçadão.", "Ver as motos", Color.FromHex("#FFB347"), Color.FromHex("#2B2012")),
        new("deliveries", "Entregas valem reais", "Leve encomendas pela cidade e encha a carteira a cada corrida.", "Começar a entregar", Color.FromHex("#30A46C"), Color.FromHex("#0F2419")),
    ];

    public static void Register(World world)
    {
        var ads = AdSystem.Of(world);
        // Only an empty list is filled: a repeat call that finds the four entries already there
        // adds no duplicates, and a list holding even one other creative is left as it is.
        if (ads.Creatives.Count == 0) ads.Creatives.AddRange(All);
    }
}
