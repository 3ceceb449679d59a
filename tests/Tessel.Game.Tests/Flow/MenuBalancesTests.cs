/*
 * Checks that the menu shows the stored balances under the right captions and that its exchange
 * and skin unlock buttons change them. The tests write balances into a peer's settings, load scene
 * 1, run a few frames and read the labels of MenuControls. Buttons are fired through OnClick
 * inside the world's scope, followed by two frames for the labels to catch up.
 */
using Tessel.Engine.UI;
using Tessel.Game.Flow;
using Tessel.Game.Tests.Sessions;

namespace Tessel.Game.Tests.Flow;

/// <summary>The menu shows every balance the player has under its own name, and the wallet's exchange and skin unlock
/// work from menu controls.</summary>
public sealed class MenuBalancesTests : SessionTestBase
{
    [Fact]
    public async Task TheMenuNamesTheDeliveryEarningsCoinsAndDiamondsAndTheExchangeChangesThem()
    {
        var p = await Peer("wallet");
        // "Money" and "money" are two separate keys that differ only in case: the first holds the
        // delivery earnings as a float, the second the coins as an int.
        p.Settings.SetFloat("Money", 35.06f);
        p.Settings.SetInt("money", 120);
        p.Settings.SetInt("diamantes", 3);
        p.Load(1);
        GamePeer.Run(3, 1f / 60f, p);
        var controls = p.Find<MenuControls>()!;
        Assert.Equal("R$ 35,06", controls.deliveryLabel!.Text);
        Assert.Equal(["Entregas", "Moedas", "Diamantes"], new[] { controls.deliveryLabel, controls.moneyLabel!, controls.diamondsLabel! }.Select(l => l.Transform.Parent!.Find("Caption")!.SceneObject.GetComponent<Label>()!.Text));
        Assert.Equal("120", controls.moneyLabel!.Text);
        Assert.Equal("3", controls.diamondsLabel!.Text);

        var exchange = p.World.Find("Menu Canvas")!.Transform.Find("Exchange")!.SceneObject.GetComponent<Button>()!;
        using (p.World.Enter()) exchange.OnClick.Invoke();
        GamePeer.Run(2, 1f / 60f, p);
        // One diamond buys ten coins: 120 and 3 become 130 and 2, and the coins are also written
        // back to the settings.
        Assert.Equal("130", controls.moneyLabel.Text);
        Assert.Equal("2", controls.diamondsLabel.Text);
        Assert.Equal(130, p.Settings.GetInt("money", 0));
    }

    [Fact]
    public async Task TheSkinUnlockIsAMenuButtonThatSpendsDiamondsOnlyWhenTheyAreThereAndStaysPaid()
    {
        var p = await Peer("skins");
        p.Settings.SetInt("diamantes", 4);
        p.Load(1);
        GamePeer.Run(3, 1f / 60f, p);
        var controls = p.Find<MenuControls>()!;
        var unlock = UnlockButton(p);
        using (p.World.Enter()) unlock.OnClick.Invoke();
        GamePeer.Run(2, 1f / 60f, p);
        Assert.True(unlock.SceneObject.ActiveInHierarchy, "four diamonds do not pay for the unlock");
        Assert.Equal("4", controls.diamondsLabel!.Text);

        // The unlock costs five diamonds: 4 were too few and stayed untouched, while 7 leave 2.
        p.Settings.SetInt("diamantes", 7);
        p.Load(1);
        GamePeer.Run(3, 1f / 60f, p);
        // Looked up again because loading the menu builds new objects, and the button found
        // earlier belongs to the previous visit.
        unlock = UnlockButton(p);
        using (p.World.Enter()) unlock.OnClick.Invoke();
        GamePeer.Run(2, 1f / 60f, p);
        Assert.False(unlock.SceneObject.ActiveInHierarchy, "the paid lock goes");
        Assert.Equal("2", p.Find<MenuControls>()!.diamondsLabel!.Text);

        // The next visit of the menu neither shows the lock again nor asks for the diamonds again.
        p.Load(1);
        GamePeer.Run(3, 1f / 60f, p);
        Assert.False(UnlockButton(p).SceneObject.ActiveInHierarchy, "a paid unlock stays paid");
        Assert.Equal(2, p.Settings.GetInt("diamantes", 0));
    }

    /// <summary>
    /// Follows a fixed path below the canvas, so renaming or moving one of these objects breaks the
    /// lookup. It also finds the button once it is hidden, which the checks after paying rely on.
    /// </summary>
    private static Button UnlockButton(GamePeer p) =>
        p.World.Find("Menu Canvas")!.Transform.Find("Play Panel/Clothing Row/Unlock Skins")!.SceneObject.GetComponent<Button>()!;
}
