/*
 * Guards the bike data: what the tuning records hold when new, what the shipped bike files
 * contain, and how broken files are refused. Loading and parsing report problems as text in a
 * list, and the tests read that list to see whether a file passed and why not. The catalogue is
 * then checked as a whole for ids, styles and real differences between models.
 */
using KestrelScripts;

namespace Tessel.Game.Tests.Bike;

public class TuningRecordTests
{
    [Fact]
    public void Only_the_wheelie_record_has_construction_defaults()
    {
        var ds = new DSCONFIG();
        // These defaults feed the torque numbers in the wheelie tests. The other records start at
        // zero and get their values from elsewhere, as the engine does from a bike file.
        Assert.Equal((5f, 5f, 15f, 90f), (ds.WheelieBrakeForce, ds.WheelieMultiplier, ds.WheelieDrag, ds.wheelieAngularMultiplier));

        var e = new EngineSettings();
        Assert.Equal((0, 0f, 0f, 0f, 0, 0f), (e.numOfGears, e.torque, e.topSpeed, e.reversingSpeed, e.currentGear, e.gearRatio));
        // The curve starts empty, not null, so its length can be read before any data is applied.
        Assert.Equal(0, e.accelerationCurve.Length);
        var a = new AirTimeSettings();
        Assert.Equal((false, 0f, 0f, 0f), (a.freestyle, a.airTimeRotationSensitivity, a.heightThreshold, a.groundSnapSensitivity));
        var n = new NoiseProperties();
        Assert.Equal((false, 0f, 0f), (n.useNoise, n.noiseRange, n.speedScale));
        Assert.False(new MotoGeometry().HasSecondaryFrontWheel);
    }

    [Fact]
    public void Every_bike_data_file_loads_and_is_in_range()
    {
        var bikes = BikeCatalog.LoadAll(out var problems);
        Assert.Empty(problems);
        Assert.True(bikes.Count >= 4, $"expected at least four bike models, found {bikes.Count}");
        Assert.Equal(bikes.Count, bikes.Select(b => b.id).Distinct().Count());
        // Ids must run 0, 1, 2 and so on in list order, so a bike's id is also its position.
        Assert.Equal(Enumerable.Range(0, bikes.Count), bikes.Select(b => b.id));
        Assert.Contains(bikes, b => b.bicycle);
        foreach (var b in bikes)
        {
            var engine = new EngineSettings();
            // Copies the file's values into a fresh engine record, so the checks see what a bike
            // would ride with.
            b.ApplyTo(engine);
            Assert.True(engine.accelerationCurve.Evaluate(0.5f) > 0f, $"{b.name} should push forward in gear");
            // Negative input reads the braking side of the curve, and the value there is positive
            // as well.
            Assert.True(engine.accelerationCurve.Evaluate(-1f) > 0f, $"{b.name} should brake at full brake");
        }
    }

    [Fact]
    public void Models_differ_in_pull_top_speed_and_wheelie_ease()
    {
        var motorbikes = BikeCatalog.Bikes.Where(b => !b.bicycle).ToList();
        Assert.True(motorbikes.Select(b => b.engine.topSpeed).Distinct().Count() == motorbikes.Count, "each motorbike should have its own top speed");
        Assert.True(motorbikes.Select(b => b.wheelie.WheelieMultiplier).Distinct().Count() > 1, "wheelie ease should differ between models");
        // The first curve point is an input and output pair; its output divided by the chassis
        // mass compares pull fairly between light and heavy bikes.
        Assert.True(motorbikes.Select(b => b.engine.accelerationCurve[0][1] / b.body.chassisMass).Distinct().Count() > 1, "pull per kilogram should differ");
    }

    /// <summary>
    /// Each row breaks one thing. The style "1" must fail although .NET enum parsing accepts
    /// numeric text, and the last row is cut off mid-object, so a syntax error must become a
    /// reported problem too and not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"id": 0, "name": "x", "engine": {"numOfGears": 0}}""", "engine.numOfGears")]
    [InlineData("""{"id": 0, "name": "x", "body": {"color": "red"}}""", "body.color")]
    [InlineData("""{"id": 0, "name": "x", "engine": {"accelerationCurve": [[0, 1]]}}""", "engine.accelerationCurve must cover")]
    [InlineData("""{"id": 0, "name": "x", "typo": 1}""", "typo")]
    [InlineData("""{"id": 0, "name": "x", "body": {"style": "chopper"}}""", "body.style")]
    [InlineData("""{"id": 0, "name": "x", "body": {"style": "1"}}""", "body.style")]
    [InlineData("""{"id": 0, "name": "x", "body": {"style": "bicycle"}}""", "body.style and bicycle disagree")]
    [InlineData("""{"id": 0, "name": "x", """, "")]
    public void A_broken_bike_file_is_rejected_with_its_reason(string json, string expected)
    {
        var problems = new List<string>();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Null(BikeCatalog.Parse(stream, "test.json", problems));
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The list is exact and in id order, so adding a model means extending it here.
    /// </summary>
    [Fact]
    public void Every_model_is_drawn_in_its_own_style() =>
        Assert.Equal([BikeStyle.Street, BikeStyle.Sport, BikeStyle.Trail, BikeStyle.Bicycle], BikeCatalog.Bikes.Select(b => b.body.Style));

    /// <summary>
    /// 42 lies beyond the catalogue, so an outdated or wrong index still gives a usable bike.
    /// </summary>
    [Fact]
    public void Unknown_bike_index_falls_back_to_the_first_bike() => Assert.Equal(0, BikeCatalog.Get(42).id);
}
