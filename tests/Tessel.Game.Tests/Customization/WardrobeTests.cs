using Tessel.Engine.Core;
using Tessel.Game.Tests.Rider;

namespace Tessel.Game.Tests.Customization;

public class WardrobeTests
{
    [Fact]
    public void TheScreenTheRiderAndTheRagdollShareIdentifiersAlternativesAndTextures()
    {
        using var world = TestWorld.Create();
        SceneObject model, ragdoll;
        TestBike bike;
        using (world.Enter())
        {
            using (world.Build()) model = ClothingScene.BuildModel(world);
            bike = TestBike.Create(world);
            using (world.Build()) ragdoll = RagdollTemplate.Build();
        }

        var screen = model.GetComponents<MeshSwitcher>().ToDictionary(m => m.MeshID, m => Names(m.Malhas));
        var rider = bike.Root.GetComponentsInChildren<MeshLoader>(true).ToDictionary(m => m.MeshID!, m => Names(m.Malhas!));
        var fallen = ragdoll.GetComponentsInChildren<MeshLoaderRagdoll>(true).ToDictionary(m => m.MeshID!, m => Names(m.malhas!));
        Assert.Equal(5, screen.Count);
        Assert.Equal(screen, rider);
        Assert.Equal(screen, fallen);

        var screenTextures = model.GetComponentsInChildren<MaterialSwitcher>(true).ToDictionary(m => m.MaterialID!, m => m.arrayTexturas!);
        var riderTextures = bike.Root.GetComponentsInChildren<MaterialLoader>(true).ToDictionary(m => m.MaterialID!, m => m.arrayTexturas!);
        var fallenTextures = ragdoll.GetComponentsInChildren<MaterialLoaderRagdoll>(true).ToDictionary(m => m.MaterialId!, m => m.arrayTexturas!);
        Assert.Equal(screenTextures.Keys.Order(), riderTextures.Keys.Order());
        Assert.Equal(screenTextures.Keys.Order(), fallenTextures.Keys.Order());
        foreach (var (id, textures) in screenTextures)
        {
            Assert.NotEmpty(textures);
            Assert.Equal(textures, riderTextures[id]);
            Assert.Equal(textures, fallenTextures[id]);
        }

        // Each category starts on its first alternative everywhere.
        foreach (var root in new[] { model, bike.Root, ragdoll })
        {
            foreach (var id in screen.Keys) Assert.Equal(0, Outfit.Shown(root, id));
        }
    }

    private static string[] Names(SceneObject?[] alternatives) => [.. alternatives.Select(a => a!.Name)];
}
