// The start panel: shown on the first visit of its scene in a run, hidden on every later load. While the ad
// consent form is still asking, or a message box (an error, a notice) is up, the welcome waits its turn
// rather than stacking with them.
using Tessel.Engine.Ads;
using Tessel.Engine.Core;

public sealed class PanelInicial : Component
{
    private static readonly WorldStatic<bool> Ativado = new(false);

    public SceneObject? PainelAnuncio;

    /// <summary>The panel has been shown during this run (one run is one world).</summary>
    public static bool PainelAtivado
    {
        get => Ativado.Value;
        set => Ativado.Value = value;
    }

    protected override void OnEnable() => World.Scenes.Loaded += OnSceneLoaded;

    protected override void OnDisable() => World.Scenes.Loaded -= OnSceneLoaded;

    private bool pending;

    protected override void OnStart()
    {
        if (PainelAtivado) return;
        pending = true;
        ShowWhenFree();
    }

    protected override void OnFrame()
    {
        if (pending) ShowWhenFree();
    }

    private void ShowWhenFree()
    {
        if (ConsentForm.AnyOpen || World.FindObjectsOfType<ModalPanel>().Exists(m => m.dialog)) return;
        pending = false;
        PainelAnuncio?.SetActive(true);
        PainelAtivado = true;
    }

    /// <summary>The panel's close button.</summary>
    public void FecharPanel() => PainelAnuncio?.SetActive(false);

    private void OnSceneLoaded(Scene scene)
    {
        if (PainelAtivado) PainelAnuncio?.SetActive(false);
    }
}
