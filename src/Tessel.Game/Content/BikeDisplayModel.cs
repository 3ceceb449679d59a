// A drawn-only bike: body, wheels, fork and handlebar, with no physics, rider or controls. The bike selection's
// stands and the replays' drawn bikes and ghosts are built here, so they always show the same bike.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace KestrelScripts;

public static class BikeDisplayModel
{
    /// <summary>Builds the model of <paramref name="t"/> under <paramref name="parent"/>, its wheels' centres at the
    /// parent's origin, in the model's paint or, with <paramref name="ghost"/>, all in that one material.</summary>
    public static SceneObject Build(Transform parent, BikeTuning t, Material? ghost = null)
    {
        float r = t.body.wheelRadius, half = t.body.wheelBase / 2f, head = t.bicycle ? 0.62f : 0.72f;
        var paint = ghost ?? new Material(Color.FromHex(t.body.color), "Paint");
        var dark = ghost ?? new Material(Color.FromBytes(38, 38, 44), "Dark");
        var trim = ghost ?? new Material(Color.White, "Trim");
        var metal = ghost ?? new Material(Color.FromBytes(170, 172, 180), "Metal");
        var lamp = ghost ?? new Material(Color.FromBytes(255, 240, 200), "Lamp");
        var tail = ghost ?? new Material(Color.FromBytes(200, 20, 20), "Tail");
        var model = new SceneObject("Bike " + t.name, parent);
        Part(model, "Body", BikeMeshes.Body(t), Vector3.Zero, trim, paint, lamp, tail);
        Part(model, "Bar", BikeMeshes.Handlebar(t.body.Style), new Vector3(0f, head + 0.1f, half - 0.05f), dark, metal);
        Part(model, "Fork", BikeMeshes.Fork(head, t.bicycle), new Vector3(0f, head, half), metal);
        Part(model, "FrontWheel", BikeMeshes.Wheel(r, t.body.Style), new Vector3(0f, 0f, half), dark, metal);
        Part(model, "RearWheel", BikeMeshes.Wheel(r, t.body.Style), new Vector3(0f, 0f, -half), dark, metal);
        return model;
    }

    private static void Part(SceneObject model, string name, Mesh mesh, Vector3 at, params Material[] materials)
    {
        var o = new SceneObject(name, model.Transform);
        o.Transform.LocalPosition = at;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials;
    }
}
