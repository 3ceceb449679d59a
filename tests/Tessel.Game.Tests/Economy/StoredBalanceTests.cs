using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Economy;

/// <summary>A settings file edited by hand or damaged never shows an impossible balance.</summary>
public sealed class StoredBalanceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tessel-balance-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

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
}
