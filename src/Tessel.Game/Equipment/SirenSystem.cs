// A siren with two lamps that flash alternately and a sound drawn at random from a set at each switch-on. The
// owner toggles one replicated flag; each copy draws its own sound, so players may hear different sirens.
using Tessel.Engine.Audio;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;

public sealed class SirenSystem : NetworkComponent
{
    public const float FlashTime = 0.4f;
    public static readonly Color LampEmission = new(1f, 0f, 0f, 1f);

    public MeshRenderer? sirenMesh;
    public readonly Replicated<bool> sirenActive = new(false);
    public int siren1Index;
    public int siren2Index;
    public AudioSource[] sirenSounds = [];
    public float time;
    public bool selectedSiren;

    public void StartStopSiren() => sirenActive.Value = !sirenActive.Value;

    public void ResetValues()
    {
        Lamp(siren1Index, false);
        Lamp(siren2Index, false);
        time = 0f;
    }

    public void OnSirenChange(bool last, bool curr)
    {
        if (curr)
        {
            // A bike model always carries a sound; without one the lamps still flash.
            if (sirenSounds.Length > 0) sirenSounds[World.Random.Range(0, sirenSounds.Length)]?.Play();
            return;
        }

        foreach (var s in sirenSounds) s?.Stop();
        ResetValues();
    }

    protected override void OnStart()
    {
        if (Material(siren1Index) is { } m1) m1.SetColor(Tessel.Engine.Rendering.Material.EmissionColorProperty, LampEmission);
        if (Material(siren2Index) is { } m2) m2.SetColor(Tessel.Engine.Rendering.Material.EmissionColorProperty, LampEmission);
        ResetValues();
        // A siren already on when this copy arrives flashes at once but stays silent until its next switch-on.
        sirenActive.OnValueChanged += OnSirenChange;
    }

    protected override void OnFrame()
    {
        if (!sirenActive.Value) return;
        time += World.Time.DeltaTime;
        if (time < FlashTime) return;
        bool was = selectedSiren;
        selectedSiren = !selectedSiren;
        Lamp(siren1Index, !was);
        Lamp(siren2Index, was);
        time = 0f;
    }

    private Material? Material(int index)
    {
        if (sirenMesh is null) return null;
        var materials = sirenMesh.Materials;
        return index >= 0 && index < materials.Length ? materials[index] : null;
    }

    private void Lamp(int index, bool on)
    {
        if (Material(index) is not { } m) return;
        if (on) m.EnableKeyword(Tessel.Engine.Rendering.Material.EmissionKeyword);
        else m.DisableKeyword(Tessel.Engine.Rendering.Material.EmissionKeyword);
    }
}
