// Scene 1, the main menu: wallet and its error box, name field, bike choice, single player, the saved replays,
// and the online menu with the lobby list and the host form; the offline notice sits on top.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Flow;

namespace Tessel.Game.Content.Scenes;

/// <summary>
/// Builds the main menu in code, one private method for each area of the screen. MenuControls is
/// created first and passed along, and the methods store labels in it and connect buttons to its
/// actions; the wallet, the lobby manager and the connection check are components created on the
/// way. The order in Build matters: the wallet must exist before the play panel and the error box
/// use it, and the advert content looks up buttons that the two panels have made. Notices and
/// dialogs are created hidden and handed to the component that owns them.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// ClothingScene goes back to the menu with a literal of the same text, so a new name has to be
    /// changed there too.
    /// </summary>
    public const string Name = "Menu";
    public const string ServerPanelTemplate = "ServerPanel";

    /// <summary>Diamonds the wallet's skin unlock costs.</summary>
    public const int SkinPrice = 5;

    public static void Build(World world)
    {
        // Done ahead of the online panel, because the lobby manager is given its row template only
        // as a name.
        ServerPanel.Register();
        var canvas = UiFactory.Canvas(world, "Menu Canvas");
        var root = canvas.Transform;
        var backdrop = UiFactory.Element(root, "Backdrop").Stretch().SceneObject.AddComponent<Image>();
        backdrop.Sprite = new Sprite(TextureGenerator.Gradient(4, 256, Color.FromHex("#22324F"), Color.FromHex("#0B0F18"), true, "Backdrop"));
        // The backdrop covers the whole canvas, so it is kept out of hit testing and leaves
        // presses to the controls.
        backdrop.RaycastTarget = false;

        var title = UiFactory.Text(root, "TESSEL", 88, UiTheme.Accent, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.ShadowColor = UiTheme.Shadow;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -30), new Vector2(600, 110));
        var version = UiFactory.Text(root, "v" + world.App.Version, UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleLeft, "Version");
        version.RectTransform.Place(new Vector2(0, 1), new Vector2(76, -136), new Vector2(300, 40));

        var controls = canvas.SceneObject.AddComponent<MenuControls>();
        // Copies the names in catalogue order at build time. A bike added to the catalogue
        // afterwards does not appear until the menu is built again.
        controls.bikeNames = [.. KestrelScripts.BikeCatalog.Bikes.Select(b => b.name)];
        var wallet = Wallet(world, root, controls);
        var online = OnlinePanel(root, controls);
        // The manager exists only once the online panel is built, so controls gets it here, after
        // its own methods have already been attached to buttons. That works because the handlers
        // run on a press, not during the build.
        controls.online = online;
        PlayPanel(root, controls, wallet);
        Notices(root, online);
        ErrorBox(world, root);
        OfflineNotice(world, root);
        // The paths repeat the object names given in PlayPanel and OnlinePanel, so this has to
        // come after both. Renaming "Host Form", for example, raises no error here: Find returns
        // null and the advert content gets no button.
        AdsContent.Menu(world, root, Find<Button>(root, "Play Panel/Single Player"), Find<Button>(root, "Online Panel/Host Form/Host"));
        MenuButtons(world, root);
        // The welcome shade stretches over the whole root, so it is added after the panels it has
        // to cover.
        StartPanel(world, root);
        UiClickSounds.Install(world);
    }

    /// <summary>Practice ride, options and quitting, in a row along the top.</summary>
    private static void MenuButtons(World world, Transform root)
    {
        // The options screen is built once here, and the button in the row below only opens it.
        var options = OptionsScreen.Build(world, riding: false);
        // Under the banner, between the title's "Mais" button and the wallet, above both panels.
        var row = UiFactory.Element(root, "Menu Buttons").Place(new Vector2(0, 1), new Vector2(660, -128), new Vector2(712, 70));
        // The row object itself carries the scene switch and the quit component, so both live as
        // long as the buttons that call them.
        var play = row.SceneObject.AddComponent<TrocarCena>();
        var practice = UiFactory.Button(row.Transform, "Treino", play.SwitchScene, UiTheme.Secondary, UiIcon.Play, "Practice");
        practice.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(230, 70));
        var open = OptionsScreen.OpenButton(row.Transform, options);
        // The three buttons fill the 712 wide row with gaps of 16: 230 + 16 = 246, 246 + 250 + 16
        // = 512, and 512 + 200 = 712. A wider caption means moving the buttons after it and
        // widening the row.
        open.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(246, 0), new Vector2(250, 70));
        var quit = row.SceneObject.AddComponent<FecharJogo>();
        var exit = UiFactory.Button(row.Transform, "Sair", quit.SairDoJogo, UiTheme.Danger, UiIcon.Close, "Quit");
        exit.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(512, 0), new Vector2(200, 70));
    }

    /// <summary>The welcome shown on the first visit of the menu in a run.</summary>
    private static void StartPanel(World world, Transform root)
    {
        // The component sits on an object outside the panel it controls, so it stays active while
        // the panel is hidden.
        var holder = new SceneObject(world, "Painel Inicial").AddComponent<PanelInicial>();
        var shade = UiFactory.Panel(root, "Start Panel", UiTheme.Overlay, 0);
        shade.RectTransform.Stretch();
        var box = UiFactory.Panel(shade.Transform, "Box", UiTheme.PanelRaised);
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 560));
        var title = UiFactory.Text(box.Transform, "Bem-vindo ao Tessel!", UiTheme.TitleSize, UiTheme.Accent, TextAnchor.MiddleCenter, "Title");
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1000, 90));
        var text = UiFactory.Text(box.Transform,
            "Escolha sua moto e jogue sozinho, crie uma sala ou entre em uma da lista. Faça entregas para ganhar dinheiro e personalize sua moto na oficina.",
            UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, "Message");
        text.RectTransform.Stretch();
        // The insets keep the message between title and button: the button reaches 40 + 84 = 124
        // from the bottom, below 140, and the title 50 + 90 = 140 from the top, within 150.
        text.RectTransform.OffsetMin = new Vector2(60, 140);
        text.RectTransform.OffsetMax = new Vector2(-60, -150);
        var close = UiFactory.Button(box.Transform, "Vamos lá", holder.FecharPanel, UiTheme.Accent, UiIcon.Check, "Close");
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 84));
        close.IsCancel = true;
        // The panel is built hidden and nothing here shows it. Its holder gets the reference in
        // the next step and decides.
        shade.SceneObject.SetActive(false);
        holder.PainelAnuncio = shade.SceneObject;
    }

    /// <summary>
    /// Gives null when the path leads nowhere, so callers have to cope with a missing control.
    /// </summary>
    private static T? Find<T>(Transform root, string path)
        where T : class => root.Find(path)?.SceneObject.GetComponent<T>();

    /// <summary>
    /// Creates the wallet component and its balance display. The labels go to controls rather than
    /// to the wallet, and the wallet is returned because the play panel needs it for the skin
    /// unlock.
    /// </summary>
    private static DinheiroCarteira Wallet(World world, Transform root, MenuControls controls)
    {
        var wallet = new SceneObject(world, "Carteira").AddComponent<DinheiroCarteira>();
        // Three balances, each under its own name: what deliveries earned (reais), the wallet's coins and its
        // diamonds; narrow enough to stay clear of the banner in the middle of the top edge.
        var chips = UiFactory.Element(root, "Wallet").Place(new Vector2(1, 1), new Vector2(-60, -40), new Vector2(612, 84));
        var row = chips.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Three chips of 196 and two gaps of 12 make exactly the 612 given to the holder. A fourth
        // chip or a wider gap needs a wider holder.
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildForceExpandHeight = true;
        controls.deliveryLabel = Chip(chips.Transform, "Entregas", "R$ 0", UiTheme.Success, UiIcon.Check);
        controls.moneyLabel = Chip(chips.Transform, "Moedas", "0", UiTheme.Accent, UiIcon.Plus);
        controls.diamondsLabel = Chip(chips.Transform, "Diamantes", "0", UiTheme.Secondary, UiIcon.Star);

        // The wallet's exchange, on a control of its own under the balances: one diamond for ten coins.
        var exchange = UiFactory.Button(root, "Trocar 1 diamante", () => wallet.trocadiamantes(1), UiTheme.PanelRaised, UiIcon.Star, "Exchange");
        // The chips end 40 + 84 = 124 below the top edge, so an offset of 132 leaves a gap of 8.
        exchange.RectTransform.Place(new Vector2(1, 1), new Vector2(-60, -132), new Vector2(420, 60));
        return wallet;
    }

    /// <summary>
    /// Only the value label is returned, since the caption and icon stay fixed. The text passed in
    /// is what shows until the value is first updated.
    /// </summary>
    private static Label Chip(Transform parent, string caption, string text, Color accent, UiIcon icon)
    {
        var chip = UiFactory.Panel(parent, "Chip", UiTheme.Panel, 42);
        chip.RectTransform.SizeDelta = new Vector2(196, 84);
        var ic = UiFactory.Icon(chip.Transform, icon, accent, 40);
        ic.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0));
        var name = UiFactory.Text(chip.Transform, caption, UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleRight, "Caption");
        name.RectTransform.Place(new Vector2(1, 1), new Vector2(-18, -4), new Vector2(140, 34));
        var label = UiFactory.Text(chip.Transform, text, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight, "Value");
        label.Bold = true;
        label.RectTransform.Place(new Vector2(1, 0), new Vector2(-18, 4), new Vector2(150, 46));
        return label;
    }

    /// <summary>
    /// Fills the left panel as one column. Direct children set only a height and leave their width
    /// at 0 for the column to decide, while controls inside a row or the heading are placed by
    /// hand.
    /// </summary>
    private static void PlayPanel(Transform root, MenuControls controls, DinheiroCarteira wallet)
    {
        var panel = UiFactory.Panel(root, "Play Panel");
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -200), new Vector2(640, 812));
        var col = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        col.Padding = UiPadding.All(28);
        col.Spacing = 16;
        var heading = Heading(panel.Transform, "Piloto");
        // The saved replays at the heading's end.
        var replays = Tessel.Game.Replays.ReplayList.OpenButton(heading.Transform, Tessel.Game.Replays.ReplayList.Build(panel.World));
        // A child of the heading, not of the panel, so the column does not give it a line of its
        // own.
        replays.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(230, 64));

        var nameSelect = panel.SceneObject.AddComponent<NameSelect>();
        var field = UiFactory.InputField(panel.Transform, "Seu nome", 0, "Player Name");
        field.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);
        nameSelect.name = field;
        // Submitting the field runs the same SaveName as the button below, so both ways of saving
        // behave alike.
        field.OnSubmit.AddListener(_ => nameSelect.SaveName());
        var save = UiFactory.Button(panel.Transform, "Salvar nome", nameSelect.SaveName, UiTheme.Secondary, UiIcon.Check, "Save Name");
        save.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);
        var warning = UiFactory.Text(panel.Transform, "O nome precisa ter de 2 a 32 caracteres.", UiTheme.SmallSize, UiTheme.Danger, name: "Name Warning");
        warning.RectTransform.SizeDelta = new Vector2(0, 44);
        warning.SceneObject.SetActive(false);
        // NameSelect receives the hidden object itself, so showing and hiding the warning is its
        // task. The limits in the sentence are plain text and have to be kept in step by hand with
        // the rule for names.
        nameSelect.warning = warning.SceneObject;

        var bikeRow = UiFactory.Element(panel.Transform, "Bike Row", new Vector2(0, UiTheme.ControlHeight));
        var prev = UiFactory.IconButton(bikeRow.Transform, UiIcon.ChevronLeft, () => controls.StepBike(-1), UiTheme.PanelRaised, UiTheme.ControlHeight, "Previous Bike");
        prev.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero);
        var next = UiFactory.IconButton(bikeRow.Transform, UiIcon.ChevronRight, () => controls.StepBike(1), UiTheme.PanelRaised, UiTheme.ControlHeight, "Next Bike");
        next.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero);
        var bike = UiFactory.Text(bikeRow.Transform, "Moto", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, "Bike");
        bike.Bold = true;
        bike.RectTransform.Stretch();
        // Insets of one button width on either side keep the bike's name between the two arrows,
        // which are ControlHeight wide.
        bike.RectTransform.OffsetMin = new Vector2(UiTheme.ControlHeight, 0);
        bike.RectTransform.OffsetMax = new Vector2(-UiTheme.ControlHeight, 0);
        controls.bikeLabel = bike;
        // The world is taken from the panel, as this method is not passed one, and it is read when
        // the button is pressed.
        var garage = UiFactory.Button(panel.Transform, "Escolher moto", () => panel.World.Scenes.Load(BikeSelectionScene.Name), UiTheme.PanelRaised, UiIcon.Gear, "Bike Selection");
        garage.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);

        var alone = UiFactory.Button(panel.Transform, "Jogar sozinho", controls.PlayAlone, UiTheme.Accent, UiIcon.Play, "Single Player");
        alone.RectTransform.SizeDelta = new Vector2(0, UiTheme.ControlHeight);
        // The wardrobe beside the wallet's skin unlock: the lock button stays until the diamonds are paid.
        var clothesRow = UiFactory.Element(panel.Transform, "Clothing Row", new Vector2(0, UiTheme.ControlHeight));
        var clothes = UiFactory.Button(clothesRow.Transform, "Roupas", () => panel.World.Scenes.Load(ClothingScene.Name), UiTheme.PanelRaised, UiIcon.Star, "Clothing");
        clothes.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(270, UiTheme.ControlHeight));
        // The caption and the amount charged come from the same constant, so the price shown is
        // the price passed to the wallet.
        var unlock = UiFactory.Button(clothesRow.Transform, $"Skins ({SkinPrice})", () => wallet.LiberarSkin(SkinPrice), UiTheme.Secondary, UiIcon.Star, "Unlock Skins");
        // The column is 640 - 2 * 28 = 584 wide. The two buttons take 270 + 300 = 570, which
        // leaves 14 between them.
        unlock.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, UiTheme.ControlHeight));
        wallet.btn_bloquarParaUsarSkins = unlock.SceneObject;
        var status = UiFactory.Text(panel.Transform, "", UiTheme.SmallSize, UiTheme.TextMuted, name: "Status");
        status.RectTransform.SizeDelta = new Vector2(0, 44);
        // The label is empty at first but keeps its height of 44, so a message appearing later
        // does not move the rows above it.
        controls.statusLabel = status;
    }

    /// <summary>
    /// Builds the lobby list with the host form below it. The manager component sits on the panel
    /// and is returned so that Build can give it to the menu controls and to the outdated-version
    /// notice.
    /// </summary>
    private static MultiplayerManager OnlinePanel(Transform root, MenuControls controls)
    {
        var panel = UiFactory.Panel(root, "Online Panel");
        panel.RectTransform.Place(new Vector2(1, 1), new Vector2(-70, -200), new Vector2(1040, 800));
        var manager = panel.SceneObject.AddComponent<MultiplayerManager>();
        manager.ServerPanelPrefab = ServerPanelTemplate;

        var heading = Heading(panel.Transform, "Servidores");
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -20), new Vector2(500, 64));
        var refresh = UiFactory.Button(panel.Transform, "Atualizar", controls.RefreshList, UiTheme.PanelRaised, UiIcon.ChevronDown, "Refresh");
        refresh.RectTransform.Place(new Vector2(1, 1), new Vector2(-28, -20), new Vector2(300, 76));

        var scroll = UiFactory.ScrollView(panel.Transform, out var content, "Server List");
        scroll.RectTransform.Stretch();
        // The 320 at the bottom clears the host form, which reaches 20 + 290 = 310. The 110 at the
        // top clears the refresh button, which ends at 20 + 76 = 96.
        scroll.RectTransform.OffsetMin = new Vector2(28, 320);
        scroll.RectTransform.OffsetMax = new Vector2(-28, -110);
        // Only the vertical scroll position is passed on, and this happens on each change of the
        // scroll value, so Continue should stay cheap.
        scroll.OnValueChanged.AddListener(v => manager.Continue(v.Y));
        // The manager needs the scrolled content as parent, not the scroll view, or its rows would
        // neither move nor be clipped with the list.
        manager.ContentParent = content.SceneObject;

        // Host form: lobby name, player count, create.
        var form = UiFactory.Element(panel.Transform, "Host Form");
        form.AnchorMin = new Vector2(0, 0);
        form.AnchorMax = new Vector2(1, 0);
        form.Pivot = new Vector2(0.5f, 0);
        // The form is anchored to both sides of the panel, so the width is relative: 1040 - 56 =
        // 984, a margin of 28 on each side.
        form.SizeDelta = new Vector2(-56, 290);
        form.AnchoredPosition = new Vector2(0, 20);
        var field = UiFactory.InputField(form.Transform, "Nome da sala", 0, "Lobby Name");
        field.RectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(560, UiTheme.ControlHeight));
        // The manager holds the field's text component, not the input field, so it sees the name
        // as it is displayed.
        manager.ServerName = field.TextComponent;

        var minus = UiFactory.IconButton(form.Transform, UiIcon.Minus, () => controls.StepPlayers(-1), UiTheme.PanelRaised, 80, "Fewer Players");
        // Measured from the right edge, the plus button covers 100 to 180, the number 190 to 290
        // and this button 300 to 380, with gaps of 10. Resizing one means shifting those to its
        // left.
        minus.RectTransform.Place(new Vector2(1, 1), new Vector2(-300, -8));
        var amount = UiFactory.Text(form.Transform, "5", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Player Amount");
        amount.Bold = true;
        amount.RectTransform.Place(new Vector2(1, 1), new Vector2(-190, -8), new Vector2(100, 80));
        var plus = UiFactory.IconButton(form.Transform, UiIcon.Plus, () => controls.StepPlayers(1), UiTheme.PanelRaised, 80, "More Players");
        plus.RectTransform.Place(new Vector2(1, 1), new Vector2(-100, -8));
        var players = UiFactory.Text(form.Transform, "jogadores", UiTheme.SmallSize - 4, UiTheme.TextMuted, TextAnchor.MiddleCenter, "Players Caption");
        players.RectTransform.Place(new Vector2(1, 1), new Vector2(-150, -92), new Vector2(300, 30));
        // The manager and the menu controls share this one label, so the number stepped with the
        // buttons and the number on the manager's side cannot differ.
        manager.PlayerAmount = amount;
        controls.playerAmount = amount;

        var riders = Tessel.Game.Bots.CityRidersChoice.Build(form.Transform, 560, 80);
        // The position and size are set on the returned object's RectTransform, which has to
        // exist: the null check is suppressed, so an object without one would fail here.
        riders.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, -104), new Vector2(560, 80));

        var host = UiFactory.Button(form.Transform, "Criar sala", manager.Host, UiTheme.Accent, UiIcon.Plus, "Host");
        host.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(420, 84));
        // The rule stands beside the button before the player tries; the warning below it says the name broke it.
        var rule = UiFactory.Text(form.Transform, "Nome da sala: de 1 a 11 letras, números ou _", UiTheme.SmallSize - 6, UiTheme.TextMuted, name: "Host Rule");
        rule.RectTransform.Place(new Vector2(0, 0), new Vector2(440, 46), new Vector2(560, 36));
        var warning = UiFactory.Text(form.Transform, "Nome inválido: de 1 a 11 letras, números ou _", UiTheme.SmallSize - 4, UiTheme.Danger, name: "Host Warning");
        warning.RectTransform.Place(new Vector2(0, 0), new Vector2(440, 2), new Vector2(560, 44));
        warning.SceneObject.SetActive(false);
        manager.warning = warning.SceneObject;
        // Editing the name hides the warning at once, so it never stands beside a name that has
        // not been tried yet. It returns only when the manager shows it again.
        field.OnValueChanged.AddListener(_ => warning.SceneObject.SetActive(false));
        return manager;
    }

    /// <summary>
    /// Builds the outdated-version message and hands it to the manager. Its text is fixed, so the
    /// label is discarded.
    /// </summary>
    private static void Notices(Transform root, MultiplayerManager manager)
    {
        var box = Dialog(root, "Desatualizado", "Existe uma versão mais nova do jogo. Atualize para entrar nos servidores dessa versão.", out _);
        manager.DesatualizadoMessage = box;
    }

    private static void ErrorBox(World world, Transform root)
    {
        var box = Dialog(root, "Error Box", "", out var text);
        // Searches the world for the component made by Wallet, inactive objects included, so
        // Wallet has to run first. If none is found, the method ends and the box stays hidden with
        // nothing referring to it.
        var wallet = world.FindObjectOfType<DinheiroCarteira>(includeInactive: true);
        if (wallet is null) return;
        wallet.errorBox = box;
        // The box was built with an empty message, and through this label the wallet can fill in
        // the reason before showing it.
        wallet.errorText = text;
    }

    private static void OfflineNotice(World world, Transform root)
    {
        // The connection check has its own object, so it keeps running while the bar it controls
        // is hidden.
        var internet = new SceneObject(world, "Internet").AddComponent<Internet>();
        // The with expression makes a changed copy, so the shared theme colour keeps its own
        // opacity.
        var bar = UiFactory.Panel(root, "Continuar", UiTheme.Danger with { A = 0.92f }, 24);
        bar.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1100, 90));
        var text = UiFactory.Text(bar.Transform, "Sem conexão com a internet: o modo online não está disponível.", UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(30, 0);
        // The right inset of 300 clears the retry button, which takes up 14 + 270 = 284 from that
        // edge.
        text.RectTransform.OffsetMax = new Vector2(-300, 0);
        var retry = UiFactory.Button(bar.Transform, "Tentar de novo", internet.MudaCena, UiTheme.PanelRaised, null, "Retry");
        retry.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(270, 70));
        bar.SceneObject.SetActive(false);
        internet.Continuar = bar.SceneObject;
    }

    /// <summary>A centred modal box with a message and an OK button that closes it; starts hidden.</summary>
    private static SceneObject Dialog(Transform root, string name, string message, out Label text)
    {
        // The full-screen shade is the dialog's root and the box is its child. The shade is what
        // gets returned, so activating it shows both.
        var shade = UiFactory.Panel(root, name, UiTheme.Overlay, 0);
        shade.RectTransform.Stretch();
        var box = UiFactory.Panel(shade.Transform, "Box", UiTheme.PanelRaised);
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 460));
        text = UiFactory.Text(box.Transform, message, UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, "Message");
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(50, 130);
        text.RectTransform.OffsetMax = new Vector2(-50, -40);
        var shadeObject = shade.SceneObject;
        // OK only deactivates the dialog, so the same object can be shown any number of times and
        // references to it stay valid.
        var ok = UiFactory.Button(box.Transform, "OK", () => shadeObject.SetActive(false), UiTheme.Accent, UiIcon.Check, "OK");
        ok.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(300, 84));
        ok.IsCancel = true;
        ModalPanel.Mark(shadeObject, dialog: true);
        // Hidden only after everything is built and marked. The owner shows the dialog by
        // activating the returned object.
        shadeObject.SetActive(false);
        return shadeObject;
    }

    private static Label Heading(Transform parent, string text)
    {
        var label = UiFactory.Text(parent, text, UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleLeft, "Heading");
        label.Bold = true;
        // The height of 64 serves the play panel's column, which sets the width. The online panel
        // has no column and gives its heading a position and full size afterwards.
        label.RectTransform.SizeDelta = new Vector2(0, 64);
        return label;
    }
}
