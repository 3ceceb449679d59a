// While the local rider is off the bike the bike follow camera takes the view, so it can follow the ragdoll;
// once back on the bike the orbit camera drives again. Sits on the main camera with both.
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;

public sealed class CrashViewHandover : Component
{
    public OrbitCameraBrain? brain;
    public MotoCamera? follow;

    protected override void OnStart()
    {
        brain ??= GetComponent<OrbitCameraBrain>();
        follow ??= GetComponent<MotoCamera>();
    }

    // The main camera is switched off for the first-person view: it comes back in the riding state.
    protected override void OnDisable()
    {
        if (brain is not null) brain.Enabled = true;
        if (follow is not null) follow.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (brain is null || follow is null) return;
        bool off = MotoController.Owner?.GetComponent<MotoStatus>() is { } status && status.dislodged.Value;
        brain.Enabled = !off;
        follow.Enabled = off;
    }
}
