/*
 * Covers state and services that belong to a single world: WorldStatic values, settings, link
 * opening, random ranges and the version. The WorldStatic fields are shared by the whole class,
 * yet the value they give depends on which world has been entered, so the isolation test switches
 * between two worlds and rereads the same fields.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class WorldTests
{
    private static readonly WorldStatic<Component> Owner = new();
    private static readonly WorldStatic<int> Money = new(100);

    private sealed class Bike : Component
    {
    }

    [Fact]
    public void TwoWorldsKeepTheirOwnStaticsAndSettings()
    {
        using var a = TestWorld.Create();
        using var b = TestWorld.Create();
        Bike bikeA, bikeB;
        // The SceneObject constructor used here takes no world, so it relies on the one made
        // current by Enter until the block ends.
        using (a.Enter())
        {
            bikeA = new SceneObject("bike").AddComponent<Bike>();
            Owner.Value = bikeA;
            Money.Value = 5;
            a.Settings.SetInt("Mode", 1);
        }

        using (b.Enter())
        {
            bikeB = new SceneObject("bike").AddComponent<Bike>();
            Assert.Null(Owner.Value);
            Assert.Equal(100, Money.Value); // the initial value
            Owner.Value = bikeB;
            Assert.False(b.Settings.HasKey("Mode"));
        }

        using (a.Enter())
        {
            Assert.Same(bikeA, Owner.Value);
            Assert.Equal(5, Money.Value);
            SceneObject.Destroy(bikeA.SceneObject);
            Assert.Null(Owner.Value); // a destroyed component reads as absent
        }

        // Destroying the bike in the first world must leave the second world's owner in place.
        using (b.Enter()) Assert.Same(bikeB, Owner.Value);
    }

    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("not a url", false)]
    public void OnlyWebLinksAreOpened(string url, bool opened)
    {
        using var world = TestWorld.Create();
        var seen = new List<Uri>();
        // The stub stands between OpenUrl and the system browser, and its list shows whether a
        // rejected address got as far as the opener.
        world.App.LinkOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened, world.App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void RandomRangesFollowTheirBounds()
    {
        using var world = TestWorld.Create();
        for (int i = 0; i < 1000; i++)
        {
            // The integer upper bound is exclusive, so 0 to 3 yields 0, 1 or 2; the float check
            // accepts both ends.
            int n = world.Random.Range(0, 3);
            Assert.InRange(n, 0, 2);
            float f = world.Random.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }

        // An empty integer range returns its lower bound instead of throwing.
        Assert.Equal(4, world.Random.Range(4, 4));
    }

    [Fact]
    public void VersionComesFromTheAssembly() => Assert.Matches(@"^\d+\.\d+\.\d+", TestWorld.Create().App.Version);
}
