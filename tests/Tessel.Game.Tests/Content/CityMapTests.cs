/*
 * Checks that the drawn city map and the minimap marker agree on where things are. MarkerPixel
 * repeats the marker arithmetic independently of the map's own WorldToPixel, so the first test can
 * compare colours at known places and also the two conversions with each other. The second test
 * pins the origin and the edges. Layout and map are created once and only read.
 */
using System.Numerics;
using Tessel.Game.Content.City;
using Xunit;

namespace Tessel.Game.Tests.Content;

public class CityMapTests
{
    private static readonly CityLayout Layout = CityLayout.Create();
    private static readonly CityMap Map = CityMap.Create(Layout);

    /// <summary>The pixel under the minimap's marker, worked out as the minimap does it.</summary>
    private static (int X, int Y) MarkerPixel(Vector3 world)
    {
        var rp = Map.ReferencePoints;
        // The ratio is taken per axis from the two reference points. World coordinates are
        // subtracted, which turns the map half round, and the marker's upward y is flipped for the
        // image's downward rows: a larger x moves left, a larger z moves down.
        var ratio = new Vector2(rp[0].X / rp[1].X, rp[0].Y / rp[1].Y);
        var marker = new Vector2(Map.Offset.X - (world.X * ratio.X), Map.Offset.Y - (world.Z * ratio.Y));
        return ((int)((Map.Image.Width * 0.5f) + marker.X), (int)((Map.Image.Height * 0.5f) - marker.Y));
    }


    [Fact]
    public void MarkerPixelsShowWhatIsAtThatWorldPosition()
    {
        var park = Layout.Blocks.First(b => b.Kind == BlockKind.Park).Area.Center();
        var garage = Layout.Buildings.Single(b => b.IsGarage).Footprint.Center();
        var building = Layout.Buildings.First(b => !b.IsGarage && b.Footprint.Width > 12f).Footprint.Center();
        (Vector3 At, Engine.Rendering.Color32 Expected)[] cases =
        [
            (new Vector3(0f, 0f, -250f), CityMap.RoadColor),
            (new Vector3(-300f, 0f, -50f), CityMap.RoadColor),
            (new Vector3(park.X + 10f, 0f, park.Z + 10f), CityMap.ParkColor),
            (garage, CityMap.GarageColor),
            (building, CityMap.BuildingColor),
            (new Vector3(550f, 0f, 0f), CityMap.GreenBeltColor),
        ];
        foreach (var (at, expected) in cases)
        {
            var (x, y) = MarkerPixel(at);
            Assert.Equal(expected, Map.Image.GetPixel(x, y));
            // The cast in MarkerPixel and Floor agree for positions inside the image, where pixel
            // coordinates are not negative.
            Assert.Equal(new Vector2(x, y), new Vector2(MathF.Floor(Map.WorldToPixel(at).X), MathF.Floor(Map.WorldToPixel(at).Y)));
        }
    }

    [Fact]
    public void OriginSitsAtTheOffsetAndTheMapCoversTheWholeCity()
    {
        Assert.Equal(Vector2.Zero, Map.WorldToMarker(Vector3.Zero) - Map.Offset);
        Assert.Equal(new Vector2(256f, 256f), Map.WorldToPixel(Vector3.Zero));
        // Turned half round: east to the left edge, north to the bottom edge.
        Assert.Equal(0f, Map.WorldToPixel(new Vector3(CityLayout.BoundsHalfSize, 0, 0)).X, 3);
        Assert.Equal(512f, Map.WorldToPixel(new Vector3(0, 0, CityLayout.BoundsHalfSize)).Y, 3);
    }
}
