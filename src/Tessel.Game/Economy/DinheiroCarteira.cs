// The persistent wallet (money, diamonds, social-follow credit) and the menu's error box, which shows the
// reason the last session ended once and clears it.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

/// <summary>
/// Loads the stored balances into public fields on start and writes each change straight back to
/// the settings. Dinheiro and Diamantes are the two methods that change and save a balance; the
/// exchange and the skin unlock check the diamonds first and then go through them. Other code
/// reaches the wallet through the static property.
/// </summary>
public sealed class DinheiroCarteira : Component
{
    public const string FullLobbyText = "O lobby que você está tentando entrar atingiu a capacidade maxima de jogadores, tente entrar em outro lobby.";
    public const string ServerGoneText = "Esse servidor não está mais funcionando, provavelmente porque o host fechou. tente entrar em outros servidores mais abaixo da lista.";

    private static readonly WorldStatic<DinheiroCarteira> Live = new();

    public SceneObject? errorBox;
    public Label? errorText;
    public int money;
    public int diamantes;
    public int ista;
    public SceneObject? btn_bloquarParaUsarSkins;

    /// <summary>The live wallet: the last one that started.</summary>
    public static DinheiroCarteira? dinheiro
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    protected override void OnStart()
    {
        dinheiro = this;
        var settings = World.Settings;
        money = settings.GetInt(SettingKeys.WalletMoney, 0);
        diamantes = settings.GetInt(SettingKeys.Diamonds, 0);
        ista = settings.GetInt(SettingKeys.SocialFollow, 0);
        string error = settings.GetString(SettingKeys.Error, string.Empty);
        if (error.Length > 0)
        {
            errorBox?.SetActive(true);
            if (errorText is not null) errorText.Text = MessageFor(error);
        }

        // Cleared only after the text has been read above, so the next start finds no error to
        // show.
        settings.SetString(SettingKeys.Error, string.Empty);

        // A paid unlock stays paid: the lock does not come back with the next visit of the menu.
        if (settings.GetInt(SettingKeys.SkinsUnlocked, 0) == 1) btn_bloquarParaUsarSkins?.SetActive(false);
    }

    /// <summary>The player-facing message for a stored session error.</summary>
    public static string MessageFor(string error)
    {
        // The full-lobby test comes first, so a text containing both phrases, such as "could not
        // join: lobby is full", gives FullLobbyText. Matching is case-sensitive, and an
        // unrecognised text is shown as it is.
        if (error.Contains("lobby is full", StringComparison.Ordinal)) return FullLobbyText;
        if (error.Contains("join", StringComparison.Ordinal)) return ServerGoneText;
        return error;
    }

    protected override void OnFrame()
    {
        // Raises a negative balance to zero in the field only; the settings keep what was last
        // saved.
        if (money <= 0) money = 0;
        if (ista <= 0) ista = 0;
        if (diamantes <= 0) diamantes = 0;
    }

    /// <summary>
    /// An exact match is enough: 50 in the wallet covers a price of 50.
    /// </summary>
    public bool VerificarSeTemDinheiro(int valor) => money >= valor;

    public bool VerificarSeTemDiamantes(int valor) => diamantes >= valor;

    public bool VerificarSeTemista(int valor) => ista >= valor;

    /// <summary>
    /// Adds a signed amount: a positive value earns, a negative one spends. It does not check the
    /// balance, so a caller that spends should ask VerificarSeTemDinheiro first.
    /// </summary>
    public void Dinheiro(int valor)
    {
        money += valor;
        World.Log.Info("comprou" + valor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        World.Settings.SetInt(SettingKeys.WalletMoney, money);
    }

    /// <summary>
    /// Signed like Dinheiro; the methods below pass a negated price after their own check.
    /// </summary>
    public void Diamantes(int valor)
    {
        diamantes += valor;
        World.Log.Info("comprou" + valor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        World.Settings.SetInt(SettingKeys.Diamonds, diamantes);
    }

    public void trocadiamantes(int valor)
    {
        if (diamantes < valor)
        {
            World.Log.Info("nao tem dimaantes");
            return;
        }

        // One diamond buys ten money: with 30 diamonds, exchanging 25 leaves 5 and adds 250 money.
        // Each call saves its own balance.
        Diamantes(-valor);
        Dinheiro(valor * 10);
        World.Log.Info("comprou;");
    }

    /// <summary>
    /// Spends the given number of diamonds to remove the skin lock; with too few, nothing changes.
    /// </summary>
    public void LiberarSkin(int valor)
    {
        if (diamantes < valor)
        {
            World.Log.Info("nao tem dimaantes");
            return;
        }

        Diamantes(-valor);
        btn_bloquarParaUsarSkins?.SetActive(false);
        // OnStart compares this setting with exactly 1 to keep the lock hidden on later visits.
        World.Settings.SetInt(SettingKeys.SkinsUnlocked, 1);
        World.Log.Info("comprou skins;");
    }
}
