// A siren that is sound only: one source played while the owner's replicated flag is on, on every copy.
using Tessel.Engine.Audio;
using Tessel.Engine.Networking;

public sealed class SireneController : NetworkComponent
{
    public readonly Replicated<bool> isSireneActive = new(false);
    public AudioSource? source;

    public void StartStopSirene() => isSireneActive.Value = !isSireneActive.Value;

    public void OnValueChanged(bool last, bool curr)
    {
        if (source is null) return;
        if (curr) source.Play();
        else source.Stop();
    }

    protected override void OnStart()
    {
        isSireneActive.OnValueChanged -= OnValueChanged;
        isSireneActive.OnValueChanged += OnValueChanged;
        // A siren already on when this copy arrives is heard at once.
        OnValueChanged(false, isSireneActive.Value);
    }
}
