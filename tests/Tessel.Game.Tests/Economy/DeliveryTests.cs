/*
 * Plays the delivery loop on a host without clients: ride to a pickup, take the package, deliver
 * it and be paid. Tests place the bike by hand, step so that markers measure their distance and
 * buttons follow, then press a button or change the crash state and read the result. Other tests
 * call the system directly to check the random draws, the payouts and the text of the balance. The
 * balance is kept in the world's settings under "Money", and the last test starts a separate world
 * from a stored value.
 */
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Economy;

/// <summary>The delivery loop on the local player's bike: markers, buttons by distance and crash state, pay and balance.</summary>
public sealed class DeliveryTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each data row, so none inherits a balance or
    /// a marker. The session's constructor waits for firstTime, so the first pickup is already set
    /// when a test body begins.
    /// </summary>
    private readonly DeliverySession s = new(clients: 0);

    private DeliveryPeer P => s.Host;

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Presses inside the host's world, then steps once so that replaced markers and hidden buttons
    /// have caught up before the asserts.
    /// </summary>
    private void Press(Tessel.Engine.UI.Button button)
    {
        using (P.World.Enter()) button.Press();
        s.Step();
    }

    /// <summary>
    /// Looks only at live root objects and gives null when none has the name, so a destroyed marker
    /// does not count even if it is still listed.
    /// </summary>
    private SceneObject? Marker(string name) => P.World.Roots.FirstOrDefault(o => o.IsAlive && o.Name == name);

    [Fact]
    public void TheLoopGoesFromPickupToDeliveryAndBackPayingIntoTheBalance()
    {
        var system = P.Delivery;
        var pickup = Marker(DeliveryMarkers.Pickup)!;
        Assert.NotNull(pickup);
        // There are two pickup points and the last one is not drawn, so the first pickup has a
        // known place.
        Assert.Equal(DeliverySession.PickupPoints[0], pickup.Transform.Position);
        Assert.Equal(DeliverySession.PickupPoints[0], system.getPackage!.Transform.Position);
        Assert.False(P.OwnController.isOnDelivery.Value);
        Assert.False(P.OwnController.bag!.ActiveSelf);
        Assert.False(system.getPackageBtn!.ActiveSelf);

        // Riding up to the parcel offers the pickup button; taking it moves the mission to a delivery point.
        P.PlaceBike(DeliverySession.PickupPoints[0] + new Vector3(0f, 0f, -3f));
        s.Step(2);
        Assert.True(system.getPackageBtn.ActiveSelf);
        Press(P.PickupButton);
        Assert.Null(Marker(DeliveryMarkers.Pickup));
        var drop = Marker(DeliveryMarkers.Drop)!;
        Assert.Contains(drop.Transform.Position, DeliverySession.DropPoints[..^1]);
        Assert.True(P.OwnController.isOnDelivery.Value);
        Assert.True(P.OwnController.bag!.ActiveSelf, "the bag should show while a package is carried");
        Assert.False(system.getPackageBtn.ActiveSelf);
        Assert.False(system.deliverPackageBtn!.ActiveSelf);

        P.PlaceBike(drop.Transform.Position + new Vector3(2f, 0f, 0f));
        s.Step(2);
        Assert.True(system.deliverPackageBtn.ActiveSelf);
        Press(P.DeliverButton);
        float paid = system.moneyAmount;
        Assert.InRange(paid, 20f, 50f);
        // The default of -1 cannot be a payout, so a balance that was never stored fails here.
        Assert.Equal(paid, P.World.Settings.GetFloat("Money", -1f));
        Assert.Equal(DeliverySystem.BalanceText(paid), system.moneyText!.Text);
        Assert.Null(Marker(DeliveryMarkers.Drop));
        Assert.NotNull(Marker(DeliveryMarkers.Pickup));
        Assert.False(P.OwnController.isOnDelivery.Value);
        Assert.False(P.OwnController.bag.ActiveSelf);
        Assert.False(system.deliverPackageBtn.ActiveSelf);
    }

    /// <summary>
    /// The limit is strict, so 3.99 shows the button and 4 does not. The printed distance is cut,
    /// not rounded: 3.99 reads "3 m" and 12.9 reads "12 m".
    /// </summary>
    [Theory]
    [InlineData(3.99f, true)]
    [InlineData(4f, false)]
    [InlineData(12.9f, false)]
    public void TheButtonShowsOnlyStrictlyWithinFourMetresAndTheMarkerPrintsWholeMetres(float away, bool shown)
    {
        var point = DeliverySession.PickupPoints[0];
        P.PlaceBike(point + new Vector3(away, 0f, 0f));
        s.Step(2);
        var marker = P.Delivery.getPackage!;
        Assert.Equal(away, marker.distance, 4);
        Assert.Equal(shown, P.Delivery.getPackageBtn!.ActiveSelf);
        Assert.Equal($"{(int)away} m", marker.distanceText!.Text);
        // The size follows the distance from the camera, not from the bike: at 10 metres the scale
        // is 0.3.
        Assert.Equal(marker.distanceFromCamera * 0.03f, marker.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void AFreshMarkerReadsOneHundredMetresUntilItHasMeasuredItself()
    {
        P.PlaceBike(DeliverySession.PickupPoints[0]);
        s.Step(2);
        // Pressed without the Press helper, because its extra step would let the new marker
        // measure itself and replace the starting value.
        using (P.World.Enter()) P.PickupButton.Press();
        Assert.Equal(DeliverySystem.UnmeasuredDistance, P.Delivery.deliver!.distance);
    }

    [Fact]
    public void ACrashHidesTheOfferedButtonUntilTheRiderIsBackAndThrowsTheCarriedBagOff()
    {
        var status = P.OwnBike.GetComponent<MotoStatus>()!;
        P.PlaceBike(DeliverySession.PickupPoints[0]);
        s.Step(2);
        Press(P.PickupButton);
        var drop = Marker(DeliveryMarkers.Drop)!;
        P.PlaceBike(drop.Transform.Position);
        s.Step(2);
        Assert.True(P.Delivery.deliverPackageBtn!.ActiveSelf);

        status.dislodged.Value = true;
        s.Step(2);
        Assert.False(P.Delivery.deliverPackageBtn.ActiveSelf, "no delivery while the rider is off the bike");
        Assert.False(P.OwnController.bag!.ActiveSelf, "the carried bag is thrown off");
        Assert.NotNull(status.InstantiatedBag);
        Assert.True(P.OwnController.isOnDelivery.Value, "a crash leaves the mission as it was");

        // The test does not clear the flag itself but runs the session until the rider is back on
        // the bike. Two more steps then let the button and the bag follow.
        s.StepUntil(() => !status.dislodged.Value, 400);
        s.Step(2);
        Assert.True(P.Delivery.deliverPackageBtn.ActiveSelf);
        Assert.True(P.OwnController.bag.ActiveSelf);
        Assert.Null(status.InstantiatedBag);
    }

    [Fact]
    public void TheLastListedPointIsNeverDrawn()
    {
        var pickups = new HashSet<Vector3>();
        var drops = new HashSet<Vector3>();
        using (P.World.Enter())
        {
            // Two drop points can be drawn, and the comparison below needs both to have come up,
            // which sixty rounds make all but certain.
            for (int i = 0; i < 60; i++)
            {
                P.Delivery.RandomizeDeliverPackagePoint();
                drops.Add(P.Delivery.deliver!.Transform.Position);
                P.Delivery.RandomizeGetPackagePoint();
                pickups.Add(P.Delivery.getPackage!.Transform.Position);
            }
        }

        // The last draw was a pickup, so after a step one pickup marker may be left alive, and no
        // drop marker, out of all those the loop made.
        s.Step();
        Assert.Equal([DeliverySession.PickupPoints[0]], pickups);
        Assert.Equal(DeliverySession.DropPoints[..^1].ToHashSet(), drops);
        Assert.Single(P.World.Roots, o => o.IsAlive && o.Name == DeliveryMarkers.Pickup);
        Assert.DoesNotContain(P.World.Roots, o => o.IsAlive && o.Name == DeliveryMarkers.Drop);
    }

    [Fact]
    public void PayoutsStayWithinTheirRangeAndAddUpInTheStoredBalance()
    {
        var system = P.Delivery;
        float low = float.MaxValue, high = float.MinValue;
        using (P.World.Enter())
        {
            // The bands checked below are 0.5 wide, a sixtieth of the range from 20 to 50, so it
            // takes many draws to be sure of landing in both.
            for (int i = 0; i < 2000; i++)
            {
                float before = system.moneyAmount;
                system.AddMoney();
                float pay = system.moneyAmount - before;
                low = MathF.Min(low, pay);
                high = MathF.Max(high, pay);
                if (i == 0) Assert.InRange(pay, 20f, 50f);
                // Starting each round from zero keeps the subtraction free of rounding from a
                // large balance, and leaves zero for the sum after the loop.
                system.moneyAmount = 0f;
            }

            Assert.InRange(low, 20f, 20.5f);
            Assert.InRange(high, 49.5f, 50f);

            // Equal limits fix the pay at 33.25. Twice that is 66.5, and both are exact in binary,
            // so the totals can be compared without a tolerance.
            system.min = system.max = 33.25f;
            system.AddMoney();
            system.AddMoney();
        }

        Assert.Equal(66.5f, system.moneyAmount);
        Assert.Equal(66.5f, P.World.Settings.GetFloat("Money", 0f));
        Assert.Equal("R$ 66,5", system.moneyText!.Text);
        // Setting names differ by case: nothing may be stored under the lower-case one.
        Assert.Equal(0, P.World.Settings.GetInt("money", 0));
    }

    /// <summary>
    /// Exact half cents go to the even cent: 0.125 reads 0,12 and 0.375 reads 0,38. Trailing zeros
    /// are dropped, so 37.5 reads 37,5 and 20.999 rounds up to a bare 21.
    /// </summary>
    [Theory]
    [InlineData(37.5f, "R$ 37,5")]
    [InlineData(120f, "R$ 120")]
    [InlineData(0f, "R$ 0")]
    [InlineData(0.125f, "R$ 0,12")]
    [InlineData(0.375f, "R$ 0,38")]
    [InlineData(1234.567f, "R$ 1234,57")]
    [InlineData(20.999f, "R$ 21")]
    [InlineData(1727.005f, "R$ 1727,01")] // stored just above the half cent: single-precision rounding read a tie
    [InlineData(35.06f, "R$ 35,06")]
    public void TheBalanceReadsInReaisRoundedToCentsWithADecimalComma(float amount, string shown) =>
        Assert.Equal(shown, DeliverySystem.BalanceText(amount));

    [Fact]
    public void TheStoredBalanceIsShownWhenTheSceneStarts()
    {
        var world = TestWorld.Create();
        using (world)
        {
            // Stored before the interface is built, in a world apart from the session's, so the
            // frame below has a balance to load.
            world.Settings.SetFloat("Money", 0.125f);
            DeliverySystem system;
            using (world.Enter()) system = DeliveryUi.Build(world, [], []);
            world.Frame(1f / 60f);
            Assert.Equal(0.125f, system.moneyAmount);
            Assert.Equal("R$ 0,12", system.moneyText!.Text);
            Assert.False(system.firstTime, "without a local bike the loop waits");
        }
    }
}
