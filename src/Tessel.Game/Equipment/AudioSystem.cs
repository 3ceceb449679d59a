// Chooses between the four recorded engine sounds (throttle, throttle release, idle, cut-off) from the rider's
// buttons. The rider's copy writes three flags from its buttons and its own audio state; every copy plays its
// own four sources from those flags, so every player hears every bike.
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Networking;

public sealed class AudioSystem : NetworkComponent
{
    /// <summary>Name of the HUD's cut-off button, looked up by the rider's copy when none was given.</summary>
    public const string CutOffButtonName = "Corte";

    public AudioSource? acelerando;
    public AudioSource? reduzindo;
    public AudioSource? parado;
    public AudioSource? corte;
    public MobileButtonHandler? forwardBtn;
    public MobileButtonHandler? corteBtn;
    public MobileButtonHandler? wheelieBtn;
    public readonly Replicated<bool> isFPressed = new(false);
    public readonly Replicated<bool> isCPressed = new(false);
    public readonly Replicated<bool> temp = new(false);
    public MotoStatus? mt;

    private MotoController? computerBike;

    protected override void OnStart()
    {
        mt = GetComponentInParent<MotoStatus>();
        // A computer rider has no buttons: its throttle is the bike's own throttle input.
        if (GetComponentInParent<MotoController>() is { computerRider: true } bike)
        {
            computerBike = bike;
            return;
        }

        // Only the rider's copy holds live buttons; other players' copies have none and only listen.
        if (!IsOwner && IsSpawned) return;
        // The touch controller has found the HUD's buttons already when it started first; the wheelie button is
        // hidden in the joystick scheme, where a search by name no longer sees it.
        var controls = GetComponentInParent<MobileController0>();
        forwardBtn ??= controls?.forward ?? World.Find("Forward")?.GetComponent<MobileButtonHandler>();
        wheelieBtn ??= controls?.wheelie ?? World.Find("Wheelie")?.GetComponent<MobileButtonHandler>();
        corteBtn ??= World.Find(CutOffButtonName)?.GetComponent<MobileButtonHandler>();
    }

    protected override void OnFrame()
    {
        if (forwardBtn is not null || corteBtn is not null || IsOwner || (computerBike is not null && !IsSpawned)) ReadButtons();
        PlaySounds();
    }

    private void ReadButtons()
    {
        int f = computerBike is { } bike ? (bike.rawCustomAccelerationAxis > 0f ? 1 : 0) : Reading(forwardBtn);
        int w = Reading(wheelieBtn), c = Reading(corteBtn);
        if (f == 1 || w == 1) isFPressed.Value = true;
        else if (f == 0 && w == 0 && isFPressed.Value) isFPressed.Value = false;

        if (c == 1) isCPressed.Value = true;
        else if (c == 0 && isCPressed.Value) isCPressed.Value = false;

        bool any = Playing(corte) || Playing(acelerando) || Playing(reduzindo);
        if (!any) temp.Value = true;
        else if (temp.Value) temp.Value = false;
    }

    private void PlaySounds()
    {
        if (mt?.dislodged.Value == true)
        {
            acelerando?.Stop();
            parado?.Stop();
            reduzindo?.Stop();
            corte?.Stop();
            return;
        }

        bool f = isFPressed.Value, c = isCPressed.Value;
        if (f && !Playing(acelerando) && !c)
        {
            reduzindo?.Stop();
            acelerando?.Play();
        }
        else if (!f && Playing(acelerando))
        {
            reduzindo?.Play();
            acelerando?.Stop();
        }

        if (c && !Playing(corte))
        {
            corte?.Play();
            acelerando?.Stop();
            reduzindo?.Stop();
            parado?.Stop();
        }
        else if (!c && Playing(corte))
        {
            if (f) acelerando?.Play();
            corte?.Stop();
        }

        if (temp.Value && !Playing(parado)) parado?.Play();
        else if (!temp.Value && Playing(parado)) parado?.Stop();
    }

    // A missing button reads as released.
    private static int Reading(MobileButtonHandler? b) => b?.buttonPressed ?? 0;

    private static bool Playing(AudioSource? s) => s is { IsPlaying: true };
}
