/*
 * Checks the tree of scene objects: child order, lookups by path, name, tag and component, and
 * world poses composed through parents. Each test builds its own small tree in a fresh world and
 * runs no frames, so every change must be visible as soon as it is made. Poses are compared with a
 * small tolerance because they pass through quaternion maths.
 */
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class SceneGraphTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void ChildrenKeepOrderAndAreFoundByIndexAndPath()
    {
        using var world = TestWorld.Create();
        var root = new SceneObject("Bike");
        var rig = new SceneObject("Rig 1", root.Transform);
        var foot = new SceneObject("RightFootIK", rig.Transform);
        var hand = new SceneObject("RightHandIK", rig.Transform);
        // The path is relative to the transform searched from, so it leaves out "Bike". A world
        // search, as in the next test, starts with the root's own name.
        Assert.Same(foot.Transform, root.Transform.Find("Rig 1/RightFootIK"));
        Assert.Null(root.Transform.Find("Rig 1/Missing"));
        Assert.Same(hand.Transform, rig.Transform.GetChild(1));
        // Moving a child to the front shifts the others along, so foot goes from index 0 to 1.
        hand.Transform.SiblingIndex = 0;
        Assert.Same(hand.Transform, rig.Transform.GetChild(0));
        Assert.Equal(1, foot.Transform.SiblingIndex);
    }

    [Fact]
    public void FindByNameAndTagSeeOnlyActiveObjectsButComponentLookupsCanIncludeInactive()
    {
        using var world = TestWorld.Create();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform) { Tag = "Spawner" };
        var shown = new SceneObject("shown", root.Transform) { Tag = "Spawner" };
        hidden.AddComponent<Marker>();
        shown.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Null(world.Find("hidden"));
        Assert.Same(shown, world.Find("shown"));
        Assert.Same(shown, world.Find("root/shown"));
        Assert.Equal([shown], world.FindAllWithTag("Spawner"));
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
        // The hidden child is the earlier sibling, so it is the first match once inactive objects
        // count.
        Assert.Same(hidden.GetComponent<Marker>(), root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(world.FindObjectsOfType<Marker>());
        // The search upwards begins at the object itself; root has no Marker.
        Assert.Same(shown.GetComponent<Marker>(), shown.Transform.GetComponentInParentOf<Marker>());
    }

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        using var world = TestWorld.Create();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Heading 90 turns forward (+Z) to +X; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // The way back in numbers: subtracting the parent's position gives (2, 0, 0), undoing the
        // heading gives (0, 0, 2), and dividing by the scale gives (0, 0, 1).
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));

        child.Transform.Position = new Vector3(10, 4, 0);
        // The world offset (0, 4, 0) lies on the heading axis, so only the scale of 2 changes it.
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        var loose = new SceneObject("loose");
        loose.Transform.Position = new Vector3(5, 5, 5);
        loose.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(5, 5, 5), loose.Transform.Position); // world pose stays
        int before = loose.Transform.Version;
        parent.Transform.Position += Vector3.UnitY;
        // Moving the parent changes the child's version too, though nothing was set on the child.
        // Code that compares versions can therefore notice inherited movement.
        Assert.NotEqual(before, loose.Transform.Version);
        AssertNear(new Vector3(5, 6, 5), loose.Transform.Position);
    }

    /// <summary>
    /// Here b is already below a, so the move would close a loop in the tree.
    /// </summary>
    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        using var world = TestWorld.Create();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// The tolerance is an absolute distance of 1e-4, suited to the small coordinates used here.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

internal static class TransformLookups
{
    public static T? GetComponentInParentOf<T>(this Transform t) where T : class => t.SceneObject.GetComponentInParent<T>();
}
