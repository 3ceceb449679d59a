// One rider hand: collects its finger bones and, while the hand is open, straightens them after each frame's
// animation so a trick can show an open palm.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;

public sealed class HandController : NetworkComponent
{
    public List<Transform> fingers = [];
    public bool isHandOpen;

    public void OpenHands()
    {
        foreach (var f in fingers)
        {
            if (f.SceneObject.IsAlive) f.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }

    /// <summary>Adds every descendant of <paramref name="root"/>: each child, then its own descendants.</summary>
    public void GetFingers(Transform root)
    {
        foreach (var child in root.Children)
        {
            fingers.Add(child);
            GetFingers(child);
        }
    }

    protected override void OnStart() => GetFingers(Transform);

    protected override void OnAfterFrame()
    {
        if (isHandOpen) OpenHands();
    }
}
