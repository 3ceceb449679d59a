// What a bike model carries for deliveries: the delivery controller on its root and the bag on the rear rack,
// hidden until the rider takes a package.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public static class DeliveryKit
{
    /// <summary>Same size as the loose bag thrown off in a crash.</summary>
    public static readonly Vector3 BagSize = new(0.42f, 0.42f, 0.42f);

    private static readonly Lazy<Mesh> Box = new(() => Primitives.Box(Vector3.One, "CarriedBag"));

    /// <summary>Adds the controller and a bag behind the rider's hips (<paramref name="hips"/> in the bike's space).</summary>
    public static DeliveryController Install(SceneObject bike, Vector3 hips)
    {
        var controller = bike.AddComponent<DeliveryController>();
        var bag = new SceneObject("DeliveryBag", bike.Transform);
        bag.Transform.LocalPosition = hips + new Vector3(0f, 0.26f, -0.5f);
        var geo = new SceneObject("Geo", bag.Transform);
        geo.Transform.LocalScale = BagSize;
        var r = geo.AddComponent<MeshRenderer>();
        r.Mesh = Box.Value;
        r.SharedMaterial = new Material(new Color(0.85f, 0.1f, 0.1f), "DeliveryBag");
        var lid = new SceneObject("Lid", bag.Transform);
        lid.Transform.LocalPosition = new Vector3(0f, BagSize.Y / 2f, 0f);
        lid.Transform.LocalScale = new Vector3(BagSize.X + 0.03f, 0.04f, BagSize.Z + 0.03f);
        var lidRenderer = lid.AddComponent<MeshRenderer>();
        lidRenderer.Mesh = Box.Value;
        lidRenderer.SharedMaterial = new Material(new Color(0.95f, 0.78f, 0.1f), "DeliveryBagLid");
        bag.SetActive(false);
        controller.bag = bag;
        return controller;
    }
}
