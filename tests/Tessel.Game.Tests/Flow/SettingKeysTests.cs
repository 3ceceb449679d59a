/*
 * Pins the text of the stored setting keys, the mode numbers and the scene indices to literal
 * values. Saved data is found again only under the same key, so a changed constant would leave a
 * player's earlier value unread. The expected strings are therefore written out here and must not
 * be replaced by the constants they check.
 */
using Tessel.Game.Boot;
using Tessel.Game.Content.Scenes;

namespace Tessel.Game.Tests.Flow;

/// <summary>The stored names are what players' saved files hold; the flow's scene indices are the build list's.</summary>
public class SettingKeysTests
{
    /// <summary>
    /// The comparison is case-sensitive, and it has to be: "money" and "Money" are two different
    /// keys, for the wallet and for deliveries. A new key needs its own row here, as nothing
    /// collects the constants automatically.
    /// </summary>
    [Theory]
    [InlineData(SettingKeys.WalletMoney, "money")]
    [InlineData(SettingKeys.Diamonds, "diamantes")]
    [InlineData(SettingKeys.SocialFollow, "ista")]
    [InlineData(SettingKeys.SecondChannel, "yts")]
    [InlineData(SettingKeys.Error, "error")]
    [InlineData(SettingKeys.DeliveryMoney, "Money")]
    [InlineData(SettingKeys.SkinsUnlocked, "skinsLiberadas")]
    [InlineData(SettingKeys.Mode, "Mode")]
    [InlineData(SettingKeys.LobbyId, "ID")]
    [InlineData(SettingKeys.LobbyName, "LobbyName")]
    [InlineData(SettingKeys.LobbyMaxPlayers, "LobbyMaxPlayers")]
    [InlineData(SettingKeys.NewerVersionSeen, "message")]
    [InlineData(SettingKeys.PlayerName, "playername")]
    [InlineData(SettingKeys.IdBike, "IdBike")]
    [InlineData(SettingKeys.SelectedBike, "Selected")]
    [InlineData(SettingKeys.ControlScheme, "jm")]
    [InlineData(SettingKeys.CameraFar, "CameraFar")]
    [InlineData(SettingKeys.TrafficEnabled, "TrafficEnabled")]
    [InlineData(SettingKeys.MenuControlScheme, "idcontros")]
    [InlineData(SettingKeys.AdConsent, "npa")]
    [InlineData(SettingKeys.QualityLevel, "QualityLevel")]
    [InlineData(SettingKeys.Volume, "OptionsVolume")]
    [InlineData(SettingKeys.Shadows, "OptionsShadows")]
    [InlineData(SettingKeys.CameraView, "OptionsCameraView")]
    public void EveryKeyKeepsItsStoredName(string key, string stored) => Assert.Equal(stored, key);

    [Fact]
    public void ComposedKeysAndModeValuesKeepTheirStoredForm()
    {
        // The bike number goes straight after the prefix, while clothing keys put the item's name
        // first and the kind after an underscore.
        Assert.Equal("bikeUnlocked3", SettingKeys.BikeUnlocked(3));
        Assert.Equal("Jaqueta_mesh", SettingKeys.ClothingMesh("Jaqueta"));
        Assert.Equal("Jaqueta_texture", SettingKeys.ClothingTexture("Jaqueta"));
        // None is -1 because 0 is already taken by Host, so a stored 0 must not be read as no
        // mode.
        Assert.Equal((-1, 0, 1, 2), (SettingKeys.Modes.None, SettingKeys.Modes.Host, SettingKeys.Modes.Join, SettingKeys.Modes.SinglePlayer));
    }

    [Fact]
    public void TheSceneIndicesNameTheBuildListsScenes()
    {
        // Each index is looked up in the real build list, so inserting or reordering scenes there
        // fails here until the constants follow.
        Assert.Equal(LoadingScene.Name, GameBoot.BuildList[SceneIndex.Loading]);
        Assert.Equal(MenuScene.Name, GameBoot.BuildList[SceneIndex.Menu]);
        Assert.Equal(RidingScene.Name, GameBoot.BuildList[SceneIndex.Riding]);
    }
}
