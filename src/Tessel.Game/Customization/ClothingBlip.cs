// A marker whose canvas shows while a tagged object (usually the player) is within reach.
using System.Numerics;
using Tessel.Engine.Core;

/// <summary>
/// Shows the canvas while the tagged object is within interactionDistance of this marker, the limit
/// itself included. The target is looked up at start and kept, so the distance check costs no
/// search per frame.
/// </summary>
public sealed class ClothingBlip : Component
{
    public SceneObject? blipCanvas;
    public float interactionDistance = 5f;
    public string distanceObjectTag = "Player";
    public Transform? distanceObjectTransform;

    protected override void OnStart()
    {
        blipCanvas?.SetActive(false);
        FindDistanceObject();
    }

    public void FindDistanceObject()
    {
        var o = World.FindWithTag(distanceObjectTag);
        if (o is null) World.Log.Error("Objeto com a tag '" + distanceObjectTag + "' não encontrado!");
        else distanceObjectTransform = o.Transform;
    }

    protected override void OnFrame()
    {
        // Without a living target the canvas keeps the state it last had.
        if (distanceObjectTransform is null || !distanceObjectTransform.SceneObject.IsAlive) return;
        blipCanvas?.SetActive(Vector3.Distance(distanceObjectTransform.Position, Transform.Position) <= interactionDistance);
    }
}
