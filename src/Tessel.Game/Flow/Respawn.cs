// Behind the on-screen respawn button: finds the local player's rider and puts it back on the bike.
using KestrelScripts;
using Tessel.Engine.Core;

public sealed class Respawn : Component
{
    public MotoAnimController? mac;

    protected override void OnFrame()
    {
        if (mac is not null && mac.IsAlive) return;
        mac = null;
        foreach (var rider in World.FindObjectsOfType<MotoAnimController>())
        {
            // The local player's: the owned copy, or a bike outside any session; never a computer rider's.
            if ((rider.IsOwner || !rider.IsSpawned) && rider.GetComponentInParent<MotoController>() is not { computerRider: true })
            {
                mac = rider;
                break;
            }
        }
    }

    public void RespawnPlayer() => mac?.Respawn();
}
