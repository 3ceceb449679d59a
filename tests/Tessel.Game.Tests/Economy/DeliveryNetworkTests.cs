/*
 * Checks that the delivery state of a bike, and the bag that shows it, reach the other peers. Each
 * test starts a DeliverySession, changes the state in one peer's world, steps so that the change
 * can travel, and then reads that bike's controller on the peers. Client id 0 is the host's bike.
 */
namespace Tessel.Game.Tests.Economy;

/// <summary>The carried bag of each bike as every peer sees it.</summary>
public class DeliveryNetworkTests
{
    /// <summary>
    /// Draws a delivery point directly instead of riding to the parcel and pressing the button,
    /// which is enough to put the rider on a delivery. The ten steps let the state reach the other
    /// peers.
    /// </summary>
    private static void TakePackage(DeliverySession s, DeliveryPeer rider)
    {
        using (rider.World.Enter()) rider.Delivery.RandomizeDeliverPackagePoint();
        s.Step(10);
    }

    [Fact]
    public void APlayersBagShowsOnEveryCopyOfTheirBikeWhileTheyCarryAPackage()
    {
        using var s = new DeliverySession(clients: 2);
        var rider = s.Clients[0];
        ulong id = rider.Manager.LocalClientId;
        // The peers share one process, so the static Instance has to be resolved within each
        // peer's world and give that peer's own bike.
        foreach (var p in s.All) Assert.Same(p.OwnController, InstanceIn(p));

        TakePackage(s, rider);
        foreach (var p in s.All)
        {
            Assert.True(p.ControllerOf(id).isOnDelivery.Value);
            Assert.True(p.ControllerOf(id).bag!.ActiveSelf, $"{p.World.Name} should show the rider's bag");
            Assert.False(p.ControllerOf(0).bag!.ActiveSelf, $"{p.World.Name} should show no bag on the host's bike");
            Assert.False(p.ControllerOf(s.Clients[1].Manager.LocalClientId).bag!.ActiveSelf);
        }

        // Delivered: the next pickup ends the delivery everywhere.
        using (rider.World.Enter()) rider.Delivery.RandomizeGetPackagePoint();
        s.Step(10);
        foreach (var p in s.All) Assert.False(p.ControllerOf(id).bag!.ActiveSelf);
    }

    [Fact]
    public void APlayerWhoJoinsLaterSeesACarriedBagAtOnce()
    {
        using var s = new DeliverySession(clients: 1);
        TakePackage(s, s.Host);
        var late = s.AddClient("Atrasado");
        Assert.True(late.ControllerOf(0).isOnDelivery.Value);
        Assert.True(late.ControllerOf(0).bag!.ActiveSelf);
        Assert.False(late.ControllerOf(s.Clients[0].Manager.LocalClientId).bag!.ActiveSelf);
        Assert.False(late.OwnController.isOnDelivery.Value, "the newcomer starts with a pickup");
    }

    [Fact]
    public void OnlyTheOwnerMayChangeItsBikesDeliveryState()
    {
        using var s = new DeliverySession(clients: 1);
        var client = s.Clients[0];
        ulong id = client.Manager.LocalClientId;
        // The host writes to its copy of a client's bike. The check below includes the host, so
        // the write must not last there either, besides not spreading.
        using (s.Host.World.Enter()) s.Host.ControllerOf(id).isOnDelivery.Value = true;
        s.Step(10);
        foreach (var p in s.All) Assert.False(p.ControllerOf(id).isOnDelivery.Value);
    }

    private static DeliveryController? InstanceIn(DeliveryPeer p)
    {
        using (p.World.Enter()) return DeliveryController.Instance;
    }
}
