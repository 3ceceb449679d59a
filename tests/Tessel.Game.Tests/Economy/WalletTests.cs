/*
 * Checks the menu wallet through whole runs of a peer. Menu seeds the settings, loads scene 1 and
 * steps it; the tests then read the wallet, its error box and the stored keys. Passing the same
 * store to a second Menu after disposing the first peer stands for quitting and starting again, so
 * what the second one shows must have been saved.
 */
using Tessel.Engine.Core;
using Tessel.Game.Tests.Sessions;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Economy;

/// <summary>The wallet's balances across runs and the menu's error box.</summary>
public sealed class WalletTests : IDisposable
{
    private readonly FakeServicesBackend backend = new();

    public void Dispose() => backend.Dispose();

    /// <summary>
    /// The before action runs ahead of Load, so the scene starts with the seeded settings. Two
    /// frames follow so its components have run before the caller looks. The caller owns the peer
    /// and must dispose it.
    /// </summary>
    private GamePeer Menu(IStoredSettingsStore store, Action<StoredSettings>? before = null)
    {
        var p = new GamePeer("menu", new FakeOnlineServices(backend), settings: store);
        before?.Invoke(p.Settings);
        p.Load(1);
        GamePeer.Run(2, 1f / 60f, p);
        return p;
    }

    /// <summary>
    /// The first two rows become fixed texts, one with the "erro: " prefix and one without; the
    /// last two must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("erro: failed to join: lobby is full", DinheiroCarteira.FullLobbyText)]
    [InlineData("failed to join: lobby not found", DinheiroCarteira.ServerGoneText)]
    [InlineData("Join refused", "Join refused")]
    [InlineData("O Host fechou o servidor.", "O Host fechou o servidor.")]
    public void TheErrorBoxShowsTheStoredErrorOnceAsItsMessage(string stored, string shown)
    {
        var store = new MemorySettingsStore();
        using (var p = Menu(store, s => s.SetString("error", stored)))
        {
            var wallet = p.Find<DinheiroCarteira>()!;
            Assert.True(wallet.errorBox!.ActiveSelf);
            Assert.Equal(shown, wallet.errorText!.Text);
            // The default "unset" differs from an empty string, so this proves the key is present
            // and emptied, not merely absent.
            Assert.Equal(string.Empty, p.Settings.GetString("error", "unset"));

            // Loading the scene again in the same run checks that the error was used up in the
            // live settings; the second peer further down checks the same for the store.
            p.Load(1);
            GamePeer.Run(2, 1f / 60f, p);
            Assert.False(p.Find<DinheiroCarteira>()!.errorBox!.ActiveSelf);
        }

        using var again = Menu(store);
        Assert.False(again.Find<DinheiroCarteira>()!.errorBox!.ActiveSelf);
    }

    [Fact]
    public void WithoutAnErrorTheBoxStaysHiddenAndTheKeyIsRewrittenEmpty()
    {
        using var p = Menu(new MemorySettingsStore());
        Assert.False(p.Find<DinheiroCarteira>()!.errorBox!.ActiveSelf);
        // Nothing seeded this key, so its presence shows that the menu wrote it while loading.
        Assert.True(p.Settings.HasKey("error"));
    }

    [Fact]
    public void BalancesPersistAcrossRunsAndANegativeStoredValueReadsZeroInMemoryOnly()
    {
        var store = new MemorySettingsStore();
        using (var p = Menu(store, s => s.SetInt("money", -20)))
        {
            var wallet = DinheiroOf(p);
            Assert.Equal(0, wallet.money);
            // The wallet reads -20 as 0 but leaves the stored number alone until a balance is
            // saved.
            Assert.Equal(-20, p.Settings.GetInt("money"));

            // Five diamonds are added and all five traded for 50 money, so the later trade of one
            // finds none left and is refused with a log line. The result is 50 and not 30, because
            // the trade adds to the 0 in memory, not to the stored -20.
            wallet.Diamantes(5);
            wallet.trocadiamantes(5);
            wallet.trocadiamantes(1);
            Assert.Equal((0, 50), (wallet.diamantes, wallet.money));
            Assert.Contains("nao tem dimaantes", p.Log);
            Assert.Contains("comprou-5", p.Log);
        }

        using var next = Menu(store);
        var restored = DinheiroOf(next);
        Assert.Equal((50, 0, 0), (restored.money, restored.diamantes, restored.ista));
        // The limit is inclusive: a balance of 50 covers a price of 50 but not 51.
        Assert.True(restored.VerificarSeTemDinheiro(50));
        Assert.False(restored.VerificarSeTemDinheiro(51));
    }

    [Fact]
    public void LiberarSkinSpendsDiamondsAndHidesTheLockOnlyWhenAffordable()
    {
        using var p = Menu(new MemorySettingsStore(), s => s.SetInt("diamantes", 3));
        var wallet = DinheiroOf(p);
        var lockOverlay = new SceneObject(p.World, "Lock");
        wallet.btn_bloquarParaUsarSkins = lockOverlay;

        // With three diamonds a price of 4 must change nothing, while a price of 3 spends them all
        // and hides the lock.
        wallet.LiberarSkin(4);
        Assert.True(lockOverlay.ActiveSelf);
        wallet.LiberarSkin(3);
        Assert.False(lockOverlay.ActiveSelf);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, p.Settings.GetInt("diamantes", -1));
    }

    private static DinheiroCarteira DinheiroOf(GamePeer p)
    {
        // The static is read while the peer's world is entered, so it is looked up with that world
        // as the current one.
        using (p.World.Enter()) return DinheiroCarteira.dinheiro!;
    }
}
