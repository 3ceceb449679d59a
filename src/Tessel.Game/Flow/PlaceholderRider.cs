// Stand-in rider for the riding scene until the bike models are in: the owner's copy rolls around with
// the arrow keys or WASD, other copies follow through the owner's transform synchronisation.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Engine.Networking;

namespace Tessel.Game.Flow;

public sealed class PlaceholderRider : NetworkComponent
{
    public float speed = 12f;
    public float turnRate = 90f;

    /// <summary>The local player's rider, for the follow camera.</summary>
    public static PlaceholderRider? Local => World.Current?.FindObjectsOfType<PlaceholderRider>().FirstOrDefault(r => r.IsOwner);

    protected override void OnFrame()
    {
        if (!IsOwner) return;
        float dt = World.Time.DeltaTime;
        float forward = Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
        float turn = Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
        Transform.Rotate(new Vector3(0f, turn * turnRate * dt, 0f), worldSpace: true);
        Transform.Position += Transform.Forward * (forward * speed * dt);
    }

    private static float Axis(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;
}
