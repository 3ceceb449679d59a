// Shows the respawn button exactly while the local rider is off the bike; finds the local bike again after
// it was destroyed and another spawned.
using KestrelScripts;
using Tessel.Engine.Core;

public sealed class CanvasSwitch : Component
{
    public SceneObject? respawnBtn;
    public Respawn? rp;
    public MotoStatus? mt;

    protected override void OnStart() => rp = respawnBtn?.GetComponent<Respawn>();

    protected override void OnFrame()
    {
        if (mt is not null && mt.IsAlive)
        {
            respawnBtn?.SetActive(mt.dislodged.Value);
            return;
        }

        mt = null;
        foreach (var status in World.FindObjectsOfType<MotoStatus>())
        {
            // The local player's: the owned copy, or a bike outside any session; never a computer rider's.
            if ((status.IsOwner || !status.IsSpawned) && status.GetComponent<MotoController>() is not { computerRider: true })
            {
                mt = status;
                break;
            }
        }
    }
}
