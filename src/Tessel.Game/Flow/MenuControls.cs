// The main menu's small glue: lists the lobbies once the player is signed in, steps the host form's player
// count, shows the delivery earnings and the wallet's coins and diamonds, picks the bike and starts a single-player ride.
using System.Globalization;
using Tessel.Engine.Core;
using Tessel.Engine.UI;
using Tessel.Game.Sessions;

namespace Tessel.Game.Flow;

public sealed class MenuControls : Component
{
    public const int MinPlayers = 2;
    public const int MaxPlayers = 10;

    public MultiplayerManager? online;
    public Label? playerAmount;
    public Label? moneyLabel;
    public Label? diamondsLabel;

    /// <summary>What deliveries have paid, in reais (the delivery balance, apart from the wallet).</summary>
    public Label? deliveryLabel;

    private (int Money, int Diamonds, float Delivery)? shown;
    public Label? bikeLabel;
    public Label? statusLabel;
    public IReadOnlyList<string> bikeNames = [];

    private bool listed;

    protected override void OnStart()
    {
        if (playerAmount is not null) playerAmount.Text = World.Settings.GetInt(SettingKeys.LobbyMaxPlayers, 5).ToString(CultureInfo.InvariantCulture);
        ShowBike();
    }

    protected override void OnFrame()
    {
        bool signedIn = OnlineServicesSystem.IsSignedIn(World);
        if (!listed && signedIn && online is not null)
        {
            listed = true;
            _ = online.Refresh();
        }

        if (statusLabel is not null) statusLabel.Text = StatusText(World.GetSystem<OnlineServicesSystem>(), signedIn);
        if (DinheiroCarteira.dinheiro is { } wallet)
        {
            var now = (wallet.money, wallet.diamantes, World.Settings.GetFloat(SettingKeys.DeliveryMoney, 0f));
            if (shown != now)
            {
                shown = now;
                if (moneyLabel is not null) moneyLabel.Text = now.money.ToString(CultureInfo.InvariantCulture);
                if (diamondsLabel is not null) diamondsLabel.Text = now.diamantes.ToString(CultureInfo.InvariantCulture);
                if (deliveryLabel is not null) deliveryLabel.Text = DeliverySystem.BalanceText(now.Item3);
            }
        }
    }

    /// <summary>The services line: online, connecting, or down with the next try's countdown.</summary>
    public static string StatusText(OnlineServicesSystem system, bool signedIn)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (signedIn) return "Online";
        if (system.State != SignInState.Waiting) return "Conectando aos serviços online...";
        int seconds = (int)MathF.Ceiling(system.SecondsToRetry);
        return seconds > 0 ? $"Serviços online indisponíveis. Nova tentativa em {seconds} s" : "Serviços online indisponíveis. Tentando de novo...";
    }

    public void RefreshList()
    {
        if (online is not null) _ = online.Refresh();
    }

    public void StepPlayers(int by)
    {
        if (playerAmount is null) return;
        int.TryParse(playerAmount.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
        playerAmount.Text = Math.Clamp(n + by, MinPlayers, MaxPlayers).ToString(CultureInfo.InvariantCulture);
    }

    public void StepBike(int by)
    {
        if (bikeNames.Count == 0 || by == 0) return;
        // Locked bikes are skipped: only the bike selection screen can unlock them.
        int id = Math.Clamp(World.Settings.GetInt(SettingKeys.IdBike, 0), 0, bikeNames.Count - 1);
        for (int next = id + by; next >= 0 && next < bikeNames.Count; next += Math.Sign(by))
        {
            if (BikeSelectionScene.IsLocked(World, next)) continue;
            id = next;
            break;
        }

        World.Settings.SetInt(SettingKeys.IdBike, id);
        ShowBike();
    }

    /// <summary>An offline ride alone.</summary>
    public void PlayAlone()
    {
        World.Settings.SetInt(SettingKeys.Mode, SettingKeys.Modes.SinglePlayer);
        World.Scenes.Load(SceneIndex.Riding);
    }

    private void ShowBike()
    {
        if (bikeLabel is null || bikeNames.Count == 0) return;
        int id = Math.Clamp(World.Settings.GetInt(SettingKeys.IdBike, 0), 0, bikeNames.Count - 1);
        bikeLabel.Text = "Moto: " + bikeNames[id];
    }
}
