using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using Tessel.Game.Bots;
using Tessel.Game.Content.City;
using Tessel.Game.Tests.Ride;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Bots;

/// <summary>"Pilotos da cidade": the menu's host form stores the choice, and a ride keeps that many riders.</summary>
public class CityRidersCountTests : SessionTestBase
{
    private static void Click(World world, string name)
    {
        using (world.Enter()) world.Find(name)!.GetComponent<Button>()!.OnClick.Invoke();
    }

    [Fact]
    public async Task TheHostFormStoresTheChoiceBetweenZeroAndEight()
    {
        var p = await Peer("menu");
        p.Load(1);
        GamePeer.Run(5, 1f / 60f, p);
        Assert.Equal(CityRidersChoice.Default, CityRidersChoice.Stored(p.World));
        Click(p.World, "More City Riders");
        Assert.Equal(CityRidersChoice.Default + 1, p.Settings.GetInt(SettingKeys.CityRiders, -1));
        for (int i = 0; i < 12; i++) Click(p.World, "More City Riders");
        Assert.Equal(8, p.Settings.GetInt(SettingKeys.CityRiders, -1));
        for (int i = 0; i < 12; i++) Click(p.World, "Fewer City Riders");
        Assert.Equal(0, p.Settings.GetInt(SettingKeys.CityRiders, -1));
        Assert.Equal("0", p.Find<CityRidersChoice>()!.amount!.Text);

        // A value from a damaged file never counts beyond the range.
        p.Settings.SetInt(SettingKeys.CityRiders, 500);
        Assert.Equal(8, CityRidersChoice.Stored(p.World));
    }

    [Fact]
    public async Task ARideKeepsTheChosenNumberOfNamedRidersAndTheOptionsChangeIt()
    {
        using var ride = await SoloRide.StartAsync(p => p.Settings.SetInt(SettingKeys.CityRiders, 2), city: new CityOptions { TrafficCount = 0 });
        var riders = ride.Peer.Find<CityRiders>()!;
        Assert.True(ride.Until(() => riders.Riders.Count == 2, 600), "two riders should come");
        ride.Run(10);
        using (ride.World.Enter())
        {
            foreach (var r in riders.Riders)
            {
                var moto = r.GetComponent<MotoController>()!;
                Assert.StartsWith("Bot ", moto.playerName.Value.ToString());
                Assert.Equal(moto.playerName.Value.ToString(), moto.NamePlate!.GetComponentInChildren<NamePlateText>()!.Text);
                Assert.True(moto.IsSpawned && moto.IsOwner && moto.computerRider);
                Assert.False(ReferenceEquals(MotoController.Owner, moto));
            }
        }

        // The player's own bike is still the one bike of its owner that counts.
        Assert.NotNull(ride.Peer.Find<PlayerSpawner>()!.BikeOf(0));
        Assert.False(ride.Peer.Find<PlayerSpawner>()!.BikeOf(0)!.GetComponent<MotoController>()!.computerRider);

        // Riders are taken away only for a place nearer the player: not made anew at every look.
        ride.Seconds(30f, 50f);
        Assert.True(riders.Made <= 6, $"{riders.Made} riders made in half a minute for two wanted");

        // The host lowers the number in the riding options: riders go, none is left over.
        var choice = ride.Peer.Find<CityRidersChoice>()!;
        using (ride.World.Enter()) choice.Set(0);
        Assert.True(ride.Until(() => riders.Riders.Count == 0, 600), "the riders should go");
        ride.Run(30);
        Assert.Empty(ride.Peer.FindAll<RiderBrain>());
    }
}
