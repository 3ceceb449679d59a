// The delivery bag thrown off in a crash: a box with a rigid body, on the owner's screen only.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;

public static class LooseBagTemplate
{
    public const string Name = "LooseDeliveryBag";

    private static readonly Lazy<Mesh> Cube = new(() => Primitives.Box(Vector3.One, "BagBox"));

    public static void Register() => Templates.Register(Name, Build);

    public static SceneObject Build()
    {
        var bag = new SceneObject(Name);
        var rb = bag.AddComponent<RigidBody>();
        rb.Mass = 4f;
        var box = bag.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.42f, 0.42f, 0.42f);
        var geo = new SceneObject("Geo", bag.Transform);
        geo.Transform.LocalScale = box.Size;
        var r = geo.AddComponent<MeshRenderer>();
        r.Mesh = Cube.Value;
        r.SharedMaterial = new Material(new Color(0.85f, 0.1f, 0.1f), "DeliveryBag");
        return bag;
    }
}
