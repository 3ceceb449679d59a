/*
 * Checks the money balance at both ends of its trip through the settings file. One test writes raw
 * JSON into a temporary folder, opens a world on it and reads the text the delivery system shows.
 * The other lets a running game pay for a delivery, then reads the file back through a second
 * store while the first game is still open. Both work in the folder held in dir, which Dispose
 * deletes.
 */
using Tessel.Engine.Core;
using Tessel.Game.Tests.Sessions;
using Tessel.Services.Fakes;

namespace Tessel.Game.Tests.Economy;

/// <summary>A settings file edited by hand or damaged never shows an impossible balance, and what a delivery pays
/// is on disk a second later, quit or no quit.</summary>
public sealed class StoredBalanceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case its own
    /// folder and no stored balance leaks into the next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tessel-balance-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a case that failed before writing
        // anything must not reach it.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The quoted rows are JSON strings, the others JSON numbers. 1e39 is beyond the largest float
    /// (about 3.4e38), while 1e20 is a finite float, so that row tests the range and not
    /// finiteness.
    /// </summary>
    [Theory]
    [InlineData("\"Infinity\"", "R$ 0")]
    [InlineData("\"-Infinity\"", "R$ 0")]
    [InlineData("\"NaN\"", "R$ 0")]
    [InlineData("1e39", "R$ 0")]
    [InlineData("-50", "R$ 0")]
    [InlineData("1e20", "R$ 0")]
    [InlineData("35.06", "R$ 35,06")]
    public void TheBalanceShownFromAStoredValueIsFiniteAndInRange(string stored, string shown)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FileSettingsStore.FileName), "{\"Floats\": {\"Money\": " + stored + "}}");
        using var world = TestWorld.Create(new FileSettingsStore(dir));
        DeliverySystem system;
        using (world.Enter()) system = DeliveryUi.Build(world, [], []);
        world.Frame(1f / 60f);
        Assert.Equal(shown, system.moneyText!.Text);
    }

    [Fact]
    public async Task WhatADeliveryPaysIsOnDiskASecondLaterWithoutAQuit()
    {
        using var backend = new FakeServicesBackend();
        var services = new FakeOnlineServices(backend);
        await services.InitializeAsync();
        await services.Authentication.SignInAnonymouslyAsync();
        using var game = new GamePeer("solo", services, new Tessel.Net.Transport.InMemoryNetwork(), new FileSettingsStore(dir));
        game.Settings.SetInt("Mode", 2);
        game.Load(2);
        // The pattern also fails on null, so this waits both for the system to exist and for its
        // firstTime flag before paying.
        Assert.True(GamePeer.Until(() => game.Find<DeliverySystem>() is { firstTime: true }, game));
        var delivery = game.Find<DeliverySystem>()!;
        using (game.World.Enter()) delivery.AddMoney();
        // The amount is read from the game, so the test holds for whatever a delivery pays; the
        // check for more than zero keeps an unpaid delivery from passing.
        float paid = delivery.moneyAmount;
        // 60 frames of 1/60 s make the one second within which the balance must reach the disk.
        GamePeer.Run(60, 1f / 60f, game);

        // The game is killed here: nothing quits, saves or disposes it.
        var onDisk = new FileSettingsStore(dir).Load(new Log { ToStandardError = false });
        Assert.True(paid > 0f);
        Assert.Equal(paid, onDisk.Floats["Money"]);
    }
}
