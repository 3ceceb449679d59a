// A plain chase camera over the local player's object (the riding scene's camera until the bike brings its own).
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;

namespace Tessel.Game.Flow;

public sealed class FollowCamera : Component
{
    public float distance = 7f;
    public float height = 3f;
    public float smoothing = 4f;

    protected override void OnAfterFrame()
    {
        var target = NetworkManager.Singleton?.LocalPlayerObject;
        if (target is null || !target.IsAlive) return;
        var t = target.Transform;
        var wanted = t.Position - (t.Forward * distance) + new Vector3(0f, height, 0f);
        float k = 1f - MathF.Exp(-smoothing * World.Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Mathf.Clamp01(k));
        Transform.LookAt(t.Position + new Vector3(0f, 1f, 0f));
    }
}
