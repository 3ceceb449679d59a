// Every key the game stores settings under, and the values the session mode takes. The names and values are
// the ones players' saved files hold: change one and what they saved is lost. New keys go here.
using System.Globalization;

public static class SettingKeys
{
    // Wallet and economy.
    /// <summary>Wallet money (int).</summary>
    public const string WalletMoney = "money";
    /// <summary>Wallet diamonds (int).</summary>
    public const string Diamonds = "diamantes";
    /// <summary>Social-follow credit, 1 once claimed (int).</summary>
    public const string SocialFollow = "ista";
    /// <summary>Second social channel claimed (int).</summary>
    public const string SecondChannel = "yts";
    /// <summary>1 once the wallet's skin unlock was paid (int).</summary>
    public const string SkinsUnlocked = "skinsLiberadas";
    /// <summary>Delivery balance in reais (float); not the wallet's "money".</summary>
    public const string DeliveryMoney = "Money";

    // Sessions and the menu.
    /// <summary>How the riding scene starts (int): one of <see cref="Modes"/>.</summary>
    public const string Mode = "Mode";
    /// <summary>Last session failure text, shown once by the menu's wallet (string).</summary>
    public const string Error = "error";
    /// <summary>Lobby to join or leave (string).</summary>
    public const string LobbyId = "ID";
    /// <summary>Name of the lobby to host (string).</summary>
    public const string LobbyName = "LobbyName";
    /// <summary>Maximum players of the hosted lobby (int).</summary>
    public const string LobbyMaxPlayers = "LobbyMaxPlayers";
    /// <summary>1 when a newer application version was seen in the lobby list (int).</summary>
    public const string NewerVersionSeen = "message";
    /// <summary>Player name (string).</summary>
    public const string PlayerName = "playername";

    // Bikes and clothing.
    /// <summary>Chosen bike index (int).</summary>
    public const string IdBike = "IdBike";
    /// <summary>Bike shown in the selection screen (int).</summary>
    public const string SelectedBike = "Selected";
    /// <summary>With the bike index after it: 1 when that bike is unlocked (int).</summary>
    public const string BikeUnlockedPrefix = "bikeUnlocked";
    /// <summary>After a clothing mesh identifier: the chosen mesh of that category (int).</summary>
    public const string MeshSuffix = "_mesh";
    /// <summary>After a clothing texture identifier: the chosen texture of that category (int).</summary>
    public const string TextureSuffix = "_texture";

    // Controls, cameras and options.
    /// <summary>Riding control scheme: 1 joystick, 0 buttons (int, default 1).</summary>
    public const string ControlScheme = "jm";
    /// <summary>Control scheme chosen on the menu's ad screen: 0 joystick, 1 arrow buttons (int).</summary>
    public const string MenuControlScheme = "idcontros";
    /// <summary>Far clipping distance of the riding cameras (float).</summary>
    public const string CameraFar = "CameraFar";
    /// <summary>Computer riders in a hosted or solo ride, 0 to 8 ("Pilotos da cidade") (int).</summary>
    public const string CityRiders = "CityRiders";
    /// <summary>Traffic shown, 1 on (int).</summary>
    public const string TrafficEnabled = "TrafficEnabled";
    /// <summary>Master volume in decibels (float).</summary>
    public const string Volume = "OptionsVolume";
    /// <summary>Shadows, 1 on (int).</summary>
    public const string Shadows = "OptionsShadows";
    /// <summary>Riding view, 1 first person (int).</summary>
    public const string CameraView = "OptionsCameraView";
    /// <summary>Graphics quality level, an index of the quality list with 0 highest (int).</summary>
    public const string QualityLevel = "QualityLevel";
    /// <summary>Before a riding action's name and a slot ("Control.Throttle.Key", ".Key2", ".Pad"): the key code or
    /// gamepad control code bound to it on the "Controles" screen (int).</summary>
    public const string ControlBindingPrefix = "Control.";

    // Ads.
    /// <summary>Ad consent: 0 personalised ads allowed, 1 non-personalised only, -1 ask again (int).</summary>
    public const string AdConsent = "npa";

    public static string ControlBinding(string action, string slot) => ControlBindingPrefix + action + "." + slot;

    public static string BikeUnlocked(int index) => BikeUnlockedPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The identifier is used exactly as authored, with the suffix glued on.</summary>
    public static string ClothingMesh(string? meshId) => meshId + MeshSuffix;

    public static string ClothingTexture(string? textureId) => textureId + TextureSuffix;

    /// <summary>The values of <see cref="Mode"/>.</summary>
    public static class Modes
    {
        /// <summary>Not read yet: the session component before its start (never stored).</summary>
        public const int None = -1;
        public const int Host = 0;
        public const int Join = 1;
        public const int SinglePlayer = 2;
    }
}
