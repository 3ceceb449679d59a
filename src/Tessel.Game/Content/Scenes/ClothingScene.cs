// The clothing screen as a scene: a rider model (tagged "Player") standing on a turntable in front of the
// camera, the category list on the left, the change menu (mesh and texture arrows) and the turn slider.
// "Voltar ao menu" returns to the main menu when the game's build list has one.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

/// <summary>
/// Builds the clothing screen entirely in code. Build installs the click sounds and registers the
/// category button template, then sets up camera, light and floor, the dressed rider and the menus.
/// The screen and the model meet only at run time: BuildScreen fills the fields of a
/// ClothingController with widgets and passes the button template by name. BuildModel and
/// BuildCategoryButton are public and need nothing from the other steps, so they can also be called
/// on their own.
/// </summary>
public static class ClothingScene
{
    /// <summary>
    /// MenuScene loads the scene through this constant. The heading on the screen is a separate
    /// literal, so changing one does not change the other.
    /// </summary>
    public const string Name = "Roupas";
    public const string ButtonTemplate = "BotaoCategoria";
    public const string ModelName = "ThirdPerson";

    /// <summary>Standing hips height of the model above its feet.</summary>
    private const float HipsHeight = 0.95f;

    public static void Build(World world)
    {
        UiClickSounds.Install(world);
        // Registers the building method itself under the name that BuildScreen later gives the
        // controller. The controller has only that name to go by, so the registration has to be in
        // place before it makes its buttons.
        Templates.Register(ButtonTemplate, BuildCategoryButton);
        Stage(world);
        BuildModel(world);
        BuildScreen(world);
    }

    /// <summary>The rider model in its own clothes: bones, bare body, every category, the switchers.</summary>
    public static SceneObject BuildModel(World world)
    {
        var model = new SceneObject(world, ModelName) { Tag = "Player" };
        // Half a turn about the vertical axis brings the model's +Z side round to -Z, where Stage
        // puts the camera.
        model.Transform.Rotation = Euler.ToQuaternion(0f, 180f, 0f);
        var bones = RiderBody.Skeleton(model.Transform);
        // The model's origin is at its feet, so the hips bone is raised by the standing height.
        // The soles then rest at y = 0, level with the top of the turntable.
        bones[RiderBones.Hips].LocalPosition = new Vector3(0, HipsHeight, 0);
        // Arms a little away from the body, so sleeves and gloves show.
        foreach (var s in new[] { Side.Left, Side.Right })
        {
            // The angle is in radians, 0.25 being about 14 degrees. The sign is mirrored, -0.25
            // for the left arm and +0.25 for the right, so that both arms move symmetrically.
            bones[RiderBones.Arm(s)].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (s == Side.Left ? -1f : 1f) * 0.25f);
        }

        // Dress works on the bones posed above, and its result goes straight to ClothingSetup
        // together with the model's root. Keep the posing before this call.
        ClothingSetup.ForModel(model, RiderBody.Dress(bones, new RiderSeat()));
        return model;
    }

    /// <summary>A category button: a pill with a label and a child "Icon" with an image.</summary>
    public static SceneObject BuildCategoryButton()
    {
        // Created without a world, unlike the objects of the stage, because this is a template for
        // buttons that are placed later.
        var o = new SceneObject("Categoria");
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(440, UiTheme.ControlHeight);
        var bg = o.AddComponent<Image>();
        bg.Color = UiTheme.PanelRaised;
        // A radius of half the height turns the short ends into full half circles. It has to
        // follow ControlHeight if the button gets another height.
        bg.CornerRadius = UiTheme.ControlHeight / 2;
        o.AddComponent<Button>().TargetGraphic = bg;
        // Repeats the height for the layout group of the category panel, which arranges the
        // buttons made from this template.
        o.AddComponent<LayoutElement>().PreferredHeight = UiTheme.ControlHeight;
        var icon = UiFactory.Icon(o.Transform, UiIcon.Star, Color.White, 64);
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0));
        var label = UiFactory.Text(o.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft);
        label.Bold = true;
        label.RectTransform.Stretch();
        // The left inset of 110 keeps the label clear of the icon, which is 64 wide and starts at
        // 24, so it ends at 88. The text is empty until whoever makes the button fills it in.
        label.RectTransform.OffsetMin = new Vector2(110, 0);
        return o;
    }

    private static void Stage(World world)
    {
        var render = world.GetSystem<RenderSystem>();
        render.Settings.SkyColor = Color.FromHex("#1B2436");
        render.Settings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        var cam = new SceneObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 40f;
        // Looking along +Z at the model, a little to its left so the menus leave it in view.
        cam.Transform.Position = new Vector3(-0.75f, 1.15f, -3.6f);
        // The target has the same x as the camera, so the view is not turned sideways and the
        // model at x = 0 appears right of centre. The drop from 1.15 to 0.95 over 3.6 units tilts
        // it down by about 3 degrees. Move both x values together to shift the framing.
        cam.Transform.LookAt(new Vector3(-0.75f, 0.95f, 0f));
        var sun = new SceneObject(world, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Euler.ToQuaternion(40f, 20f, 0f);
        sun.Shadows = LightShadows.Soft;
        var floor = new SceneObject(world, "Turntable");
        floor.Transform.LocalScale = new Vector3(1.4f, 0.04f, 1.4f);
        // The cylinder is 1 high and scaled to 0.04, so it reaches 0.02 above its centre. Lowering
        // the centre by 0.02 puts its top at y = 0, under the model's feet.
        floor.Transform.Position = new Vector3(0, -0.02f, 0);
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cylinder(0.5f, 1f, 40);
        r.SharedMaterial = new Material(Color.FromHex("#3A4763"), "Turntable");
    }

    private static void BuildScreen(World world)
    {
        var canvas = UiFactory.Canvas(world, "Roupas Canvas");
        var root = canvas.Transform;
        // The controller is added before its widgets exist and its fields are filled one by one
        // below, so it is complete only when this method returns.
        var controller = canvas.SceneObject.AddComponent<ClothingController>();
        controller.botaoPrefab = ButtonTemplate;

        var title = UiFactory.Text(root, "Roupas", 72, UiTheme.Accent, TextAnchor.MiddleLeft, "Title");
        title.Bold = true;
        title.ShadowColor = UiTheme.Shadow;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -30), new Vector2(600, 100));

        // Category menu: the buttons are made from the template at start.
        var categories = UiFactory.Panel(root, "MenuCategorias");
        categories.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -150), new Vector2(500, 620));
        var col = categories.SceneObject.AddComponent<VerticalLayoutGroup>();
        col.Padding = UiPadding.All(28);
        col.Spacing = 16;
        controller.menuCategorias = categories.SceneObject;
        // The panel is both the menu object and the parent of the generated buttons, so the layout
        // group added above stacks them directly.
        controller.content = categories.Transform;

        // Change menu: mesh row, texture row, back.
        var change = UiFactory.Panel(root, "MenuTroca");
        // Shares its anchor and offset with the category panel, so the two occupy the same place.
        // Neither is hidden here; which one shows is left to the controller.
        change.RectTransform.Place(new Vector2(0, 1), new Vector2(70, -150), new Vector2(500, 540));
        controller.menuTroca = change.SceneObject;
        var icon = Image(change.Transform, "IconeMesh", new Vector2(0, -40), 110);
        controller.iconeMesh = icon;
        // The arrows get no click handler here. The controller receives the buttons themselves, as
        // it does for the texture arrows and the back button.
        controller.btnLeft = UiFactory.IconButton(change.Transform, UiIcon.ChevronLeft, name: "BtnLeft");
        controller.btnLeft.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-170, -70));
        controller.btnRight = UiFactory.IconButton(change.Transform, UiIcon.ChevronRight, name: "BtnRight");
        controller.btnRight.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, -70));
        controller.indiceMesh = UiFactory.Text(change.Transform, " 1", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, "IndiceMesh");
        controller.indiceMesh.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, -160), new Vector2(80, 50));
        controller.nomePeca = UiFactory.Text(change.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, "NomePeca");
        controller.nomePeca.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-30, -160), new Vector2(320, 50));

        var texture = UiFactory.Panel(change.Transform, "BackGround", UiTheme.PanelRaised);
        texture.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(440, 110));
        // The texture icon, number and arrows are siblings of this panel, not children.
        // Deactivating BackGround alone therefore leaves them visible.
        controller.BackGround = texture.SceneObject;
        controller.iconeTextura = Image(change.Transform, "IconeTextura", new Vector2(-70, -265), 60);
        controller.indiceTextura = UiFactory.Text(change.Transform, "", UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, "IndiceTextura");
        controller.indiceTextura.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(40, -270), new Vector2(120, 50));
        controller.btnLeftTexture = UiFactory.IconButton(change.Transform, UiIcon.ChevronLeft, name: "BtnLeftTexture");
        controller.btnLeftTexture.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-170, -255));
        controller.btnRightTexture = UiFactory.IconButton(change.Transform, UiIcon.ChevronRight, name: "BtnRightTexture");
        controller.btnRightTexture.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, -255));

        controller.btnBack = UiFactory.Button(change.Transform, "Voltar", color: UiTheme.PanelRaised, icon: UiIcon.ChevronLeft, name: "BtnBack");
        controller.btnBack.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30));

        var turn = UiFactory.Slider(root, name: "RotationSkin");
        turn.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 60));
        controller.RotationSkin = turn;

        var menu = UiFactory.Button(root, "Voltar ao menu", () =>
        {
            // Without a registered "Menu" scene the click does nothing. The literal has to stay
            // equal to MenuScene.Name.
            if (world.Scenes.Exists("Menu")) world.Scenes.Load("Menu");
        }, UiTheme.PanelRaised, UiIcon.Close, "BtnMenu");
        menu.RectTransform.Place(new Vector2(1, 1), new Vector2(-60, -40));
    }

    /// <summary>
    /// Shares its name with the UI type: a call Image(...) in this class means this helper, while
    /// AddComponent&lt;Image&gt;() means the component.
    /// </summary>
    private static Image Image(Transform parent, string name, Vector2 at, float size)
    {
        var img = UiFactory.Element(parent, name, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        // The pictures are only for show, so they must not catch presses meant for the controls
        // around them.
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        img.RectTransform.Place(new Vector2(0.5f, 1), at);
        // With the pivot at the top centre, the offset gives the picture's upper edge. The mesh
        // icon, 110 high at -40, spans -40 to -150 and ends just above the labels at -160.
        img.RectTransform.Pivot = new Vector2(0.5f, 1);
        return img;
    }
}
