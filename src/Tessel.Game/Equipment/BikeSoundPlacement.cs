// The local rider hears their own bike close and centred (its sources flat); every other copy of a bike is
// heard from where it is, with its engines' and siren's ranges and doppler.
using KestrelScripts;
using Tessel.Engine.Audio;
using Tessel.Engine.Core;

public sealed class BikeSoundPlacement : Component
{
    private MotoController? controller;
    private bool? local;

    /// <summary>Whether the bike's sounds are placed as the local player's own bike.</summary>
    public bool HeardAsLocal => local == true;

    protected override void OnStart() => controller = GetComponent<MotoController>();

    protected override void OnFrame()
    {
        bool now = controller is not null && ReferenceEquals(MotoController.Owner, controller);
        if (now == local) return;
        local = now;
        foreach (var source in GetComponentsInChildren<AudioSource>(includeInactive: true)) source.SpatialBlend = now ? 0f : 1f;
    }
}
