/*
 * Checks that the wardrobe model, the rider on the bike and the ragdoll agree about clothing, and
 * that a garment hides the skin it covers. The first test builds all three in one world and
 * compares identifiers, alternatives and textures as built, without running a frame. The second
 * switches one category on the bike and on the ragdoll, and runs a frame after each change because
 * the skin is counted from what the renderers then show.
 */
using Tessel.Engine.Rendering;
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

        // Each dictionary is keyed by identifier, so a duplicate identifier on one root throws
        // here before anything is compared. The name arrays are compared in order, so a reordered
        // list of alternatives fails too.
        var screen = model.GetComponents<MeshSwitcher>().ToDictionary(m => m.MeshID, m => Names(m.Malhas));
        var rider = bike.Root.GetComponentsInChildren<MeshLoader>(true).ToDictionary(m => m.MeshID!, m => Names(m.Malhas!));
        var fallen = ragdoll.GetComponentsInChildren<MeshLoaderRagdoll>(true).ToDictionary(m => m.MeshID!, m => Names(m.malhas!));
        Assert.Equal(5, screen.Count);
        Assert.Equal(screen, rider);
        Assert.Equal(screen, fallen);

        var screenTextures = model.GetComponentsInChildren<MaterialSwitcher>(true).ToDictionary(m => m.MaterialID!, m => m.arrayTexturas!);
        var riderTextures = bike.Root.GetComponentsInChildren<MaterialLoader>(true).ToDictionary(m => m.MaterialID!, m => m.arrayTexturas!);
        var fallenTextures = ragdoll.GetComponentsInChildren<MaterialLoaderRagdoll>(true).ToDictionary(m => m.MaterialId!, m => m.arrayTexturas!);
        // Keys are sorted because the order in which components are found depends on each
        // hierarchy. Comparing them first also means the lookups by id in the loop cannot miss.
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

/// <summary>
/// Expected counts are the two bare parts plus what the change uncovers: no gloves adds 22
/// renderers, fingerless gloves add 20, a T-shirt or shorts add 4, and trainers add none, so the
/// count stays at 2.
/// </summary>
public class BareSkinTests
{
    // The default outfit (full helmet, jacket, trousers, gloves, boots) leaves only the head and the neck bare.
    [Theory]
    [InlineData(RiderWardrobe.Luvas, "SemLuvas", 2 + 22)]
    [InlineData(RiderWardrobe.Luvas, "LuvasSemDedos", 2 + 20)]
    [InlineData(RiderWardrobe.Jaqueta, "Camiseta", 2 + 4)]
    [InlineData(RiderWardrobe.Calca, "Bermuda", 2 + 4)]
    [InlineData(RiderWardrobe.Botas, "Tenis", 2)]
    public void A_garment_hides_the_body_it_covers_and_shows_it_again_when_taken_off(string category, string alternative, int bareAfter)
    {
        using var world = TestWorld.Create();
        TestBike bike;
        SceneObject ragdoll;
        using (world.Enter())
        {
            bike = TestBike.Create(world);
            using (world.Build()) ragdoll = RagdollTemplate.Build();
        }

        world.Frame(1f / 60f); // the riders' loaders show their stored choices as they start
        foreach (var root in new[] { bike.Root, ragdoll })
        {
            Assert.Equal(2, DrawnSkin(root));
            var alternatives = Outfit.Alternatives(root, category);
            using (world.Enter())
            {
                // One pass turns the named alternative on and its siblings off, so two garments of
                // a category are not worn together.
                foreach (var a in alternatives) a.SetActive(a.Name == alternative);
            }

            world.Frame(1f / 60f);
            Assert.Equal(bareAfter, DrawnSkin(root));
            using (world.Enter())
            {
                foreach (var a in alternatives) a.SetActive(a == alternatives[0]);
            }

            world.Frame(1f / 60f);
            Assert.Equal(2, DrawnSkin(root));
        }
    }

    /// <summary>
    /// Counts renderers, not materials: one with several skin materials counts once, and inactive
    /// objects or disabled renderers are left out.
    /// </summary>
    private static int DrawnSkin(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(false).Count(r => r.Enabled && r.SharedMaterials.Any(m => m.Name == "RiderSkin"));
}
