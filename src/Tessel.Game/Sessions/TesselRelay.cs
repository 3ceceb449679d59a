// Starts, watches and ends the riding scene's session from the menu's stored choice: hosts online through
// the relay with a lobby carrying the join code, joins a lobby's relay session, or hosts alone on loopback.
// Every failure stores its explanation under "error" and goes back to the menu, whose wallet shows it.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Services;

public sealed partial class TesselRelay : NetworkComponent
{
    public const string RelayProtocol = "dtls";
    public const string LocalAddress = "127.0.0.1";
    public const ushort LocalPort = 27015;
    public const string MultiplayerTag = "MultiplayerObj";
    public const string LoadingScreenTag = "LoadingScreen";
    public const int MenuScene = SceneIndex.Menu;

    public const string HostFailedText = "Não foi possivel estabelecer uma conexão com o servidor, por favor cheque sua conexão a internet. \nError message: ";
    public const string JoinFailedText = "Não foi possivel se conectar, Talvez o Host tenha fechado o servidor ou o servidor está cheio. \nError message: ";
    public const string RelayLostText = "Não foi possivel continuar uma conexão com o servidor, cheque se a sua conexão a internet é estavel. Se o problema persistir reinicie o jogo. \nMensagem de Erro: ";
    public const string HostClosedText = "O Host fechou o servidor.";
    public const string HostStoppedText = "O Host fechou o servidor inesperadamente";
    public const string FloodedText = "Você foi desconectado: seu jogo enviou pedidos demais ao Host.";
    public const string LocalFailedText = "Não foi possivel iniciar o modo offline. \nError message: ";

    public SceneObject? loadingScreen;
    public Lobby? lobby;
    public Allocation? lobbyAll;
    public int mode = SettingKeys.Modes.None;
    public bool isInBackground;

    private Scene scene;
    private bool left;

    private IOnlineServices Services => OnlineServicesSystem.For(World);

    protected override void OnCreate() => World.App.FocusChanged += OnApplicationFocus;

    protected override void OnStart()
    {
        scene = World.Scenes.Current;
        mode = World.Settings.GetInt(SettingKeys.Mode, SettingKeys.Modes.Host);
        string id = World.Settings.GetString(SettingKeys.LobbyId, string.Empty);
        switch (mode)
        {
            case SettingKeys.Modes.Host:
                _ = CreateRelay(true, true);
                break;
            case SettingKeys.Modes.Join:
                _ = JoinRelay(id);
                break;
            case SettingKeys.Modes.SinglePlayer:
                CreateServerLocal();
                break;
        }
    }

    /// <summary>Destroys this component, which leaves the session (for a scene button).</summary>
    public void DestroyThis() => SceneObject.Destroy(this);

    public void OnApplicationFocus(bool hasFocus)
    {
        isInBackground = !hasFocus;
        World.Log.Info("Focus: " + (hasFocus ? "True" : "False"));
    }

    protected override void OnDestroy()
    {
        World.App.FocusChanged -= OnApplicationFocus;
        // A destroy outside a frame (a test, a tool) runs here on the caller's context: the leave is started under
        // the world's, so what it awaits resumes in the world's frame and not on another thread beside it.
        using (World.Enter()) _ = LeaveAwaited();
    }

    /// <summary>Stores why the session ended and opens the menu.</summary>
    private void Fail(string prefix, Exception e)
    {
        World.Log.Error(e.Message);
        World.Settings.SetString(SettingKeys.Error, prefix + e.Message);
        LoadMenu();
    }

    /// <summary>Opens the menu unless this scene is already on its way out (a second load would drop the menu's error box).</summary>
    private void LoadMenu()
    {
        var scenes = World.Scenes;
        if (scenes.IsUnloading || scenes.Current != scene || World.App.QuitRequested) return;
        scenes.Load(MenuScene);
    }

    private SceneObject? MultiplayerObject => World.FindWithTag(MultiplayerTag);

    private NetworkManager? Manager => MultiplayerObject?.GetComponent<NetworkManager>();

    /// <summary>Gives the network manager's transport its connection and returns the manager.</summary>
    private NetworkManager? PrepareTransport(Action<NetworkTransport> configure, SessionLink link)
    {
        var o = MultiplayerObject;
        var manager = o?.GetComponent<NetworkManager>();
        if (o is null || manager is null)
        {
            World.Log.Error("no network manager tagged " + MultiplayerTag + " in the scene");
            return null;
        }

        var transport = o.GetComponent<NetworkTransport>() ?? o.AddComponent<NetworkTransport>();
        configure(transport);
        if (World.GetSystem<OnlineServicesSystem>().TransportOverride is { } replace)
        {
            transport.SetTransportFactory(asHost => replace(link, asHost));
        }

        return manager;
    }
}
