// The bike selection screen: steps through the bikes (no wrap-around), shows a locked bike's unlock panel,
// unlocks through the panel's link, stores the bike to ride and starts a single-player ride.
using System.Globalization;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class SelectMoto : Component
{
    public const string SelectedKey = SettingKeys.SelectedBike;
    public const string UnlockedKeyPrefix = SettingKeys.BikeUnlockedPrefix;
    public const string IdBikeKey = SettingKeys.IdBike;
    public const string ModeKey = SettingKeys.Mode;

    /// <summary>The bikes, in bike-index order (the spawner's templates use the same order).</summary>
    public Bike[] bikes = [];
    public int SelectedIndexBike;
    public SceneObject[] SubscribePanels = [];
    public SceneObject? SelectBtn;

    public static string UnlockedKey(int index) => SettingKeys.BikeUnlocked(index);

    protected override void OnStart()
    {
        for (int i = 0; i < bikes.Length; i++)
        {
            bikes[i].isUnlocked = World.Settings.GetInt(UnlockedKey(i), 0) == 1;
        }

        // A stored index from a longer list of bikes falls back into the list.
        SelectedIndexBike = ClampIndex(World.Settings.GetInt(SelectedKey, 0));
        MoveIndex(0);
        World.App.TargetFrameRate = 60;
    }

    /// <summary>Steps by -1 or 1 (0 refreshes); beyond either end the selection stays where it is.</summary>
    public void MoveIndex(int amount)
    {
        if (bikes.Length == 0) return;
        int previous = SelectedIndexBike;
        int next = SelectedIndexBike + amount;
        if (next >= 0 && next < bikes.Length) SelectedIndexBike = next;
        World.Log.Info("Moto anterior: " + previous.ToString(CultureInfo.InvariantCulture));

        if (previous >= 0 && previous < bikes.Length) bikes[previous].bikeObj?.SetActive(false);
        var bike = bikes[SelectedIndexBike];
        bike.bikeObj?.SetActive(true);

        foreach (var panel in SubscribePanels) panel?.SetActive(false);
        bool locked = bike.IsLocked;
        World.Log.Info("Bloqueada: " + locked.ToString(CultureInfo.InvariantCulture));
        if (locked && bike.PanelSelected >= 0 && bike.PanelSelected < SubscribePanels.Length) SubscribePanels[bike.PanelSelected]?.SetActive(true);

        if (SelectBtn?.GetComponent<Button>() is { } button) button.Interactable = !locked;
        World.Settings.SetInt(SelectedKey, SelectedIndexBike);
    }

    /// <summary>The unlock panel's link button: unlocks the shown bike and opens the link.</summary>
    public void UnlockMoto(string link)
    {
        World.Log.Info("Unlocked!");
        if (bikes.Length == 0) return;
        bikes[SelectedIndexBike].isUnlocked = true;
        World.Settings.SetInt(UnlockedKey(SelectedIndexBike), 1);
        MoveIndex(0);
        World.App.OpenUrl(link);
    }

    /// <summary>Chooses the shown bike to ride (the select button is disabled while it is locked).</summary>
    public void MotoSelect() => World.Settings.SetInt(IdBikeKey, SelectedIndexBike);

    /// <summary>Starts an offline single-player ride.</summary>
    public void PlayGame()
    {
        World.Settings.SetInt(ModeKey, SettingKeys.Modes.SinglePlayer);
        World.Scenes.Load(SceneIndex.Riding);
    }

    private int ClampIndex(int i) => bikes.Length == 0 ? 0 : Math.Clamp(i, 0, bikes.Length - 1);
}
