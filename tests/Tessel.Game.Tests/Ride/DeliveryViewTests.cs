/*
 * Plays a whole delivery in a solo ride: wait for a pickup marker, move the bike to it, take the
 * parcel, move to the delivery marker and hand the parcel over. One test presses the on-screen
 * buttons by invoking their click events, in both views; the other uses keys. Each step waits for
 * the state the previous one produces, because the delivery marker is looked up only after the
 * parcel has been taken. RideTo stands in for the riding between markers.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Ride;

/// <summary>Deliveries in the riding scene work in either view.</summary>
public class DeliveryViewTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APickupAndADeliveryAreOfferedAndPaidInEitherView(bool firstPerson)
    {
        using var ride = await SoloRide.StartAsync();
        if (firstPerson) ride.Tap(Key.V);
        var system = ride.Peer.Find<DeliverySystem>()!;
        Assert.True(ride.Until(() => system.getPackage is not null), "a pickup marker should be placed");

        RideTo(ride, system.getPackage!.Transform.Position);
        Assert.True(ride.Until(() => system.getPackageBtn!.ActiveSelf, 60), $"the pickup should be offered, marker reads {system.getPackage.distance} m");
        using (ride.World.Enter()) system.getPackageBtn!.GetComponent<Button>()!.OnClick.Invoke();

        Assert.True(ride.Until(() => system.deliver is not null, 10));
        RideTo(ride, system.deliver!.Transform.Position);
        Assert.True(ride.Until(() => system.deliverPackageBtn!.ActiveSelf, 60), $"the delivery should be offered, marker reads {system.deliver.distance} m");
        // The balance is read just before the click and compared right after it with no frame run
        // between, so the click handler itself has to pay.
        float before = system.moneyAmount;
        using (ride.World.Enter()) system.deliverPackageBtn!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(system.moneyAmount > before);
    }

    // On the desktop the parcel goes and comes with a key (or the pad's R3), as the two buttons take it.
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Enter)]
    public async Task TheParcelKeyTakesAndHandsOverTheParcel(Key key)
    {
        using var ride = await SoloRide.StartAsync();
        var system = ride.Peer.Find<DeliverySystem>()!;
        Assert.True(ride.Until(() => system.getPackage is not null), "a pickup marker should be placed");
        ride.Tap(key); // away from the marker it does nothing
        Assert.Null(system.deliver);

        RideTo(ride, system.getPackage!.Transform.Position);
        Assert.True(ride.Until(() => system.getPackageBtn!.ActiveSelf, 60));
        ride.Tap(key);
        Assert.True(ride.Until(() => system.deliver is not null, 10), "the key should take the parcel");
        RideTo(ride, system.deliver!.Transform.Position);
        Assert.True(ride.Until(() => system.deliverPackageBtn!.ActiveSelf, 60));
        float before = system.moneyAmount;
        ride.Tap(key);
        // A key press gets some time to be noticed, unlike the direct button click, which is
        // checked at once.
        Assert.True(ride.Until(() => system.moneyAmount > before, 10), "the key should hand the parcel over");
    }

    /// <summary>
    /// Puts the bike 1.5 m beside the marker along X and keeps its present height: a marker at X
    /// 10, Z 20 gives a body at X 11.5, Z 20. The velocity is cleared so that the bike does not
    /// carry its old motion away from the marker.
    /// </summary>
    private static void RideTo(SoloRide ride, Vector3 marker)
    {
        using (ride.World.Enter())
        {
            ride.Body.Position = new Vector3(marker.X + 1.5f, ride.Bike.Transform.Position.Y, marker.Z);
            ride.Body.Velocity = Vector3.Zero;
        }
    }
}
