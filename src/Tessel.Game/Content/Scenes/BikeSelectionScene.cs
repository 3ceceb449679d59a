// The bike selection screen as its own scene, reached from the main menu: the bikes on a turntable, arrows to
// step through them, an unlock panel for a locked bike, select, play alone and back to the menu.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;
using Tessel.Game.Content.Scenes;

/// <summary>
/// Builds the selection screen in one pass: camera, light and disc, one hidden model per catalog
/// entry, then a canvas whose buttons call SelectMoto. One bike index runs through everything: the
/// catalog order, the bikes array, the names, the LockedBikes keys and the saved choice, so
/// reordering the catalog changes which bikes are locked and what a saved choice means. After the
/// build, BikeTurntable turns the models and SelectMotoInfo reads the selection each frame to
/// refresh the labels.
/// </summary>
public static class BikeSelectionScene
{
    public const string Name = "SelecaoMoto";

    /// <summary>The makers' channels whose links unlock a bike (panel index → link).</summary>
    public static readonly string[] UnlockLinks = [AdsContent.InstagramUrl, AdsContent.YouTubeUrl];

    /// <summary>Which unlock panel each bike index needs; bikes not listed are free.</summary>
    private static readonly Dictionary<int, int> LockedBikes = new() { [1] = 0, [2] = 1 };

    /// <summary>Whether a bike still waits for its unlock, so no other screen may choose it.</summary>
    public static bool IsLocked(World world, int index) =>
        LockedBikes.ContainsKey(index) && world.Settings.GetInt(SelectMoto.UnlockedKey(index), 0) != 1;

    public static void Build(World world)
    {
        UiClickSounds.Install(world);
        ArgumentNullException.ThrowIfNull(world);
        var render = world.GetSystem<RenderSystem>();
        render.Settings.SkyColor = Color.FromHex("#1B2436");
        render.Settings.Fog = false;
        var camObj = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().FieldOfView = 40f;
        camObj.Transform.Position = new Vector3(-3.2f, 1.5f, 3.4f);
        camObj.Transform.LookAt(new Vector3(0.6f, 0.15f, 0f));
        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(45f, 140f, 0f);

        var floor = new SceneObject(world, "Turntable");
        var disc = floor.AddComponent<MeshRenderer>();
        disc.Mesh = Primitives.Cylinder(2.2f, 0.08f, 48, "Disc");
        disc.SharedMaterials = [new Material(Color.FromHex("#3A4458"), "Turntable")];
        // Lowered by half of the disc's 0.08 thickness, so its top face lies at height 0, where
        // the wheels of the display models rest.
        floor.Transform.Position = new Vector3(0f, -0.04f, 0f);
        var stand = new SceneObject(world, "Bikes");
        // Only the stand and the bikes parented to it turn; the disc is a separate object and
        // stays still.
        stand.AddComponent<BikeTurntable>();

        var tunings = BikeCatalog.Bikes;
        var bikes = new Bike[tunings.Count];
        for (int i = 0; i < tunings.Count; i++)
        {
            var model = DisplayModel(stand.Transform, tunings[i]);
            // All models stand on the same spot, so they start hidden; two active at once would
            // overlap.
            model.SetActive(false);
            bool locked = LockedBikes.TryGetValue(i, out int panel);
            // A free bike also gets panel 0, which is a real panel, so PanelSelected means
            // something only when needToUnlock is true. Bike 0 gives false and 0, while bike 2
            // gives true and 1, the YouTube panel.
            bikes[i] = new Bike { bikeObj = model, needToUnlock = locked, PanelSelected = locked ? panel : 0 };
        }

        var canvas = UiFactory.Canvas(world, "Selection Canvas");
        var root = canvas.Transform;
        var title = UiFactory.Text(root, "Escolha sua moto", UiTheme.TitleSize, UiTheme.Accent, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.ShadowColor = UiTheme.Shadow;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -30), new Vector2(900, 100));

        // Created before the buttons, because their handlers are bound to this instance.
        var select = canvas.SceneObject.AddComponent<SelectMoto>();
        select.bikes = bikes;
        var loader = canvas.SceneObject.AddComponent<CarregarMoto>();

        var info = UiFactory.Panel(root, "Bike Info");
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 300));
        var prev = UiFactory.IconButton(info.Transform, UiIcon.ChevronLeft, () => select.MoveIndex(-1), UiTheme.PanelRaised, UiTheme.ControlHeight, "Previous");
        prev.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -28));
        var next = UiFactory.IconButton(info.Transform, UiIcon.ChevronRight, () => select.MoveIndex(1), UiTheme.PanelRaised, UiTheme.ControlHeight, "Next");
        next.RectTransform.Place(new Vector2(1, 1), new Vector2(-28, -28));
        var name = UiFactory.Text(info.Transform, "", UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleCenter, "Bike Name");
        name.Bold = true;
        name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(700, UiTheme.ControlHeight));
        var state = UiFactory.Text(info.Transform, "", UiTheme.SmallSize, UiTheme.TextMuted, TextAnchor.MiddleCenter, "Bike State");
        state.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(700, 44));

        var choose = UiFactory.Button(info.Transform, "Selecionar", select.MotoSelect, UiTheme.Secondary, UiIcon.Check, "Select");
        choose.RectTransform.Place(new Vector2(0, 0), new Vector2(28, 28), new Vector2(300, UiTheme.ControlHeight));
        // Has to be set before the BikeSelection call below, which relies on it to tie the
        // rewarded ad to this button.
        select.SelectBtn = choose.SceneObject;
        // Each press of the select button also shows a rewarded ad; the choice never waits for it.
        AdsContent.BikeSelection(select);
        var play = UiFactory.Button(info.Transform, "Jogar", select.PlayGame, UiTheme.Accent, UiIcon.Play, "Play");
        play.RectTransform.Place(new Vector2(1, 0), new Vector2(-28, 28), new Vector2(300, UiTheme.ControlHeight));
        var back = UiFactory.Button(root, "Voltar", loader.MENU, UiTheme.PanelRaised, UiIcon.ChevronLeft, "Back");
        back.RectTransform.Place(new Vector2(1, 1), new Vector2(-60, -40), new Vector2(300, UiTheme.ControlHeight));

        // The order must match UnlockLinks and the panel numbers in LockedBikes: bike 1 maps to 0,
        // the Instagram panel, and bike 2 to 1, the YouTube panel. A new panel needs an entry in
        // all three places.
        select.SubscribePanels =
        [
            UnlockPanel(root, "Siga a Tessel no Instagram para liberar esta moto.", "Seguir e liberar", UnlockLinks[0], "Panel Instagram"),
            UnlockPanel(root, "Inscreva-se no canal da Tessel para liberar esta moto.", "Inscrever e liberar", UnlockLinks[1], "Panel YouTube"),
        ];

        var shown = canvas.SceneObject.AddComponent<SelectMotoInfo>();
        shown.select = select;
        shown.nameLabel = name;
        shown.stateLabel = state;
        // Taken from the same list and in the same order as the bikes array, so one index fits
        // both.
        shown.names = [.. tunings.Select(t => t.name)];
    }

    private static SceneObject UnlockPanel(Transform root, string text, string button, string link, string name)
    {
        var panel = UiFactory.Panel(root, name, UiTheme.PanelRaised);
        panel.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-60, 60), new Vector2(560, 330));
        var label = UiFactory.Text(panel.Transform, text, UiTheme.BodySize, UiTheme.Text, TextAnchor.UpperLeft, "Text");
        label.RectTransform.Stretch();
        // The text fills the panel less these margins: 560 - 32 - 32 = 496 wide and 330 - 140 - 32
        // = 158 high. The large bottom margin keeps it clear of the button, which starts 32 above
        // the panel's edge.
        label.RectTransform.OffsetMin = new Vector2(32, 140);
        label.RectTransform.OffsetMax = new Vector2(-32, -32);
        // No click handler is passed here; UnlockButton adds the one that unlocks the shown bike
        // and opens the link.
        var unlock = UiFactory.Button(panel.Transform, button, null, UiTheme.Accent, UiIcon.Star, "Unlock");
        AdsContent.UnlockButton(unlock, link);
        unlock.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(480, UiTheme.ControlHeight));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>A drawn-only bike standing on the stand, in the model's paint.</summary>
    private static SceneObject DisplayModel(Transform parent, BikeTuning t)
    {
        var model = BikeDisplayModel.Build(parent, t);
        // The model's root is at axle height, so raising it by the wheel radius puts the tyres on
        // the disc: a radius of 0.3 puts the root at 0.3 and the lowest point of the wheel at 0.
        model.Transform.LocalPosition = new Vector3(0f, t.body.wheelRadius, 0f);
        return model;
    }
}

/// <summary>Turns the shown bikes slowly.</summary>
public sealed class BikeTurntable : Component
{
    public float degreesPerSecond = 18f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: 18 degrees a second
    /// is a full turn in 20 seconds, or 0.3 degrees a frame at 60 frames a second.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, degreesPerSecond * World.Time.DeltaTime, 0f));
}

/// <summary>The name of the bike shown and whether it is locked or already the one to ride.</summary>
public sealed class SelectMotoInfo : Component
{
    public SelectMoto? select;
    public Label? nameLabel;
    public Label? stateLabel;
    public string[] names = [];

    /// <summary>
    /// Polls the selection instead of listening for changes, so a step, an unlock or a new saved
    /// choice shows up without anything having to notify this component.
    /// </summary>
    protected override void OnFrame()
    {
        if (select is null || select.bikes.Length == 0) return;
        int i = select.SelectedIndexBike;
        // An index past the end of names leaves the previous text in place.
        if (nameLabel is not null && i < names.Length) nameLabel.Text = names[i];
        if (stateLabel is null) return;
        // The lock is tested first, so a locked bike reads "Bloqueada" even if its index is the
        // saved one. With nothing saved the default is 0, so the first bike, when not locked,
        // reads "Sua moto".
        stateLabel.Text = select.bikes[i].IsLocked ? "Bloqueada"
            : World.Settings.GetInt(SelectMoto.IdBikeKey, 0) == i ? "Sua moto" : "Disponível";
    }
}
