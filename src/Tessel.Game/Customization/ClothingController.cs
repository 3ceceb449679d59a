// The clothing screen: one button per category of the rider model (the object tagged "Player"), and a change
// menu whose arrows step through the open category's alternatives and the shown alternative's textures. Every
// step is stored at once by the switchers; there is no confirm or cancel.
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.UI;

/// <summary>
/// Runs the clothing screen over the rider's MeshSwitcher components. OnStart collects them and
/// CriarBotoes makes a button for each; pressing one opens the change menu through AbrirTrocaMalha,
/// whose arrows lead to TrocarMalha and TrocarTextura. The switchers hold the chosen indices, and
/// this class only reads them back to draw. After the shown alternative changes,
/// AtualizarMaterialLoaderAtivo must run before AtualizarUI, because it picks the material switcher
/// whose numbers AtualizarUI prints.
/// </summary>
public sealed class ClothingController : Component
{
    public Transform? content;
    public string? botaoPrefab;
    public SceneObject? menuCategorias;
    public SceneObject? menuTroca;
    public Button? btnLeft;
    public Button? btnRight;
    public Button? btnBack;
    public Label? indiceMesh;
    /// <summary>The shown alternative's name, beside its number.</summary>
    public Label? nomePeca;
    public Image? iconeMesh;
    public Button? btnLeftTexture;
    public Button? btnRightTexture;
    public Label? indiceTextura;
    public Image? iconeTextura;
    public SceneObject? BackGround;
    public Slider? RotationSkin;

    public List<MeshSwitcher> meshSwitchers = [];
    /// <summary>
    /// Null until a category is first opened.
    /// </summary>
    public MeshSwitcher? switcherAtual;
    /// <summary>
    /// Null when the shown alternative has no material switcher, which also turns texture stepping
    /// off.
    /// </summary>
    public MaterialSwitcher? materialSwitcherAtual;
    public SceneObject? thirdPerson;

    // A freshly shown alternative reads its stored texture only before its first frame, after this step's
    // numbers were drawn; the screen shows them again once it has.
    private bool refreshAfterStart;

    protected override void OnStart()
    {
        thirdPerson = World.FindWithTag("Player");
        if (thirdPerson is not null)
        {
            // OrderBy is stable, so categories with the same identifier keep their order on the model.
            meshSwitchers = [.. thirdPerson.GetComponentsInChildren<MeshSwitcher>().OrderBy(s => s.MeshID, StringComparer.Ordinal)];
        }
        else
        {
            World.Log.Error("Nenhum objeto com a tag 'ThirdPerson' encontrado!");
            meshSwitchers = [];
        }

        // Needs meshSwitchers already filled and sorted, since the buttons are created in that
        // order.
        CriarBotoes();
        menuTroca?.SetActive(false);
        btnBack?.OnClick.AddListener(() => AlternarMenus(true));
        if (RotationSkin is not null)
        {
            RotationSkin.MinValue = -180f;
            RotationSkin.MaxValue = 180f;
            RotationSkin.Value = 0f;
            // Added after the starting value is set, so that assignment does not turn the rider.
            RotationSkin.OnValueChanged.AddListener(_ => AtualizarRotacaoSkin());
        }
    }

    public void CriarBotoes()
    {
        if (botaoPrefab is null || content is null) return;
        foreach (var switcher in meshSwitchers)
        {
            var copy = Templates.Instantiate(botaoPrefab, content);
            copy.Name = switcher.MeshID;
            if (copy.GetComponentInChildren<Label>() is { } label) label.Text = switcher.MeshID;
            if (copy.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is { } icon) icon.Sprite = switcher.Logo;
            var s = switcher;
            copy.GetComponent<Button>()?.OnClick.AddListener(() => AbrirTrocaMalha(s));
        }
    }

    public void AbrirTrocaMalha(MeshSwitcher switcher)
    {
        switcherAtual = switcher;
        AtualizarMaterialLoaderAtivo();
        menuCategorias?.SetActive(false);
        menuTroca?.SetActive(true);
        AtualizarUI();
        // Bind clears earlier handlers first. Otherwise, opening a second category would leave two
        // on each arrow, and one press would step twice.
        Bind(btnLeft, () => TrocarMalha(-1));
        Bind(btnRight, () => TrocarMalha(1));
        Bind(btnLeftTexture, () => TrocarTextura(-1));
        Bind(btnRightTexture, () => TrocarTextura(1));
    }

    /// <summary>
    /// Looks for textures under the first active alternative, inactive children included, and shows
    /// or hides the texture controls to match.
    /// </summary>
    public void AtualizarMaterialLoaderAtivo()
    {
        materialSwitcherAtual = null;
        var shown = switcherAtual?.Malhas.FirstOrDefault(m => m is { ActiveSelf: true });
        if (shown is not null) materialSwitcherAtual = shown.GetComponentInChildren<MaterialSwitcher>(includeInactive: true);
        bool textured = materialSwitcherAtual is not null;
        BackGround?.SetActive(textured);
        iconeTextura?.SceneObject.SetActive(textured);
        indiceTextura?.SceneObject.SetActive(textured);
        btnLeftTexture?.SceneObject.SetActive(textured);
        btnRightTexture?.SceneObject.SetActive(textured);
    }

    public void AtualizarUI()
    {
        if (switcherAtual is null) return;
        if (indiceMesh is not null) indiceMesh.Text = " " + (switcherAtual.malhaAtual + 1);
        if (nomePeca is not null)
        {
            // An index outside the list gives an empty name instead of failing.
            var shown = switcherAtual.malhaAtual >= 0 && switcherAtual.malhaAtual < switcherAtual.Malhas.Length ? switcherAtual.Malhas[switcherAtual.malhaAtual] : null;
            nomePeca.Text = shown is null ? "" : ClothingNames.Of(shown.Name);
        }

        if (iconeMesh is not null) iconeMesh.Sprite = switcherAtual.Logo;
        // With a single alternative there is nothing to step to, so the arrows go.
        bool several = switcherAtual.Malhas.Length > 1;
        btnLeft?.SceneObject.SetActive(several);
        btnRight?.SceneObject.SetActive(several);

        if (materialSwitcherAtual is null) return;
        int n = materialSwitcherAtual.arrayTexturas?.Length ?? 0;
        if (iconeTextura is not null) iconeTextura.Sprite = switcherAtual.Logo;
        // A missing texture array counts as zero. Index 2 of 5 reads " 3/5". The arrows are not
        // shown again here; AtualizarMaterialLoaderAtivo has already done that.
        if (n > 0)
        {
            if (indiceTextura is not null) indiceTextura.Text = " " + (materialSwitcherAtual.texturaAtual + 1) + "/" + n;
            BackGround?.SetActive(true);
        }
        else
        {
            if (indiceTextura is not null) indiceTextura.Text = "N/A";
            btnLeftTexture?.SceneObject.SetActive(false);
            btnRightTexture?.SceneObject.SetActive(false);
            BackGround?.SetActive(false);
        }
    }

    /// <summary>
    /// The step changes which alternative is active, so the material switcher is looked up again
    /// before drawing.
    /// </summary>
    public void TrocarMalha(int direcao)
    {
        switcherAtual?.TrocarMalha(direcao);
        AtualizarMaterialLoaderAtivo();
        AtualizarUI();
        refreshAfterStart = true;
    }

    protected override void OnAfterFrame()
    {
        if (!refreshAfterStart) return;
        refreshAfterStart = false;
        AtualizarUI();
    }

    /// <summary>
    /// The shown alternative stays the same, so the current material switcher remains valid and a
    /// redraw is enough.
    /// </summary>
    public void TrocarTextura(int direcao)
    {
        if (materialSwitcherAtual is null) return;
        materialSwitcherAtual.TrocarTextura(direcao);
        AtualizarUI();
    }

    /// <summary>
    /// The two menus are always set to opposite states.
    /// </summary>
    public void AlternarMenus(bool mostrarCategorias)
    {
        menuCategorias?.SetActive(mostrarCategorias);
        menuTroca?.SetActive(!mostrarCategorias);
    }

    public void AtualizarRotacaoSkin()
    {
        if (thirdPerson is null || !thirdPerson.IsAlive) return;
        // Slider 0 gives a yaw of 180 degrees and 90 gives 90. The ends, -180 and 180, give 360
        // and 0, the same facing, so the slider covers one full turn.
        thirdPerson.Transform.Rotation = Euler.ToQuaternion(0f, 180f - (RotationSkin?.Value ?? 0f), 0f);
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
