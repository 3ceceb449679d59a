/*
 * Checks the components that dress riders and ragdolls from stored or forced indices. A loader
 * picks one alternative by mesh index and puts a texture on material copies that belong to that
 * rider, so riders sharing a material asset stay independent. Bike riders read the settings when
 * their loaders start, while a ragdoll keeps what it was built with until CopyToRagdoll hands it
 * the rider's choices. Most tests therefore store settings first, create the objects and step a
 * frame before asserting.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Game.Tests.Rider;

namespace Tessel.Game.Tests.Customization;

public class LoaderTests
{
    /// <summary>
    /// Returns a world with the choices already stored, so loaders created later find them on their
    /// first frame. The caller owns the world and has to dispose it.
    /// </summary>
    private static (World World, List<LogEntry> Log) NewWorld(Dictionary<string, int>? stored = null)
    {
        var log = new List<LogEntry>();
        var world = TestWorld.Create(log: log.Add);
        foreach (var (k, v) in stored ?? []) world.Settings.SetInt(k, v);
        return (world, log);
    }

    [Fact]
    public void ABikesRiderWearsTheStoredChoicesOnItsOwnMaterialCopies()
    {
        // The mesh index selects the alternative and that alternative's own key selects its
        // texture: Jaqueta_mesh = 1 shows the shirt, which then takes texture 2 from
        // Camiseta_texture. Capacete has no stored value and falls back to 0.
        var (world, log) = NewWorld(new() { ["Jaqueta_mesh"] = 1, ["Camiseta_texture"] = 2, ["Botas_mesh"] = 1, ["Tenis_texture"] = 1 });
        using var _ = world;
        var bike = TestBike.Create(world);
        world.Frame(GameFixtures.Dt);
        world.Frame(GameFixtures.Dt);

        var root = bike.Root;
        Assert.Equal(1, Outfit.Shown(root, RiderWardrobe.Jaqueta));
        Assert.Equal(1, Outfit.Shown(root, RiderWardrobe.Botas));
        Assert.Equal(0, Outfit.Shown(root, RiderWardrobe.Capacete));
        var shirt = Outfit.Alternatives(root, RiderWardrobe.Jaqueta)[1];
        var loader = shirt.GetComponent<MaterialLoader>()!;
        Assert.Same(ClothingTextures.Camiseta.Value[2], loader.materiaisInstanciados![0].MainTexture);
        // Compares the array itself, not its contents: the renderer must draw with the very copies
        // the loader made, or later texture changes on them would not be seen.
        Assert.Same(loader.materiaisInstanciados, shirt.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Contains(log, e => e.Message == "[MaterialLoader] Textura aplicada ao slot 0: Camiseta Amarela");

        // The sleeves and the other boot follow their alternative: shown, and drawn with its copies.
        var parts = shirt.GetComponent<ClothingPiece>()!.parts;
        // Assert.All passes on an empty list, so this check gives the two after it their meaning.
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.ActiveInHierarchy));
        Assert.All(parts, p => Assert.Same(ClothingTextures.Camiseta.Value[2], p.GetComponent<MeshRenderer>()!.SharedMaterials[0].MainTexture));
        var jacketParts = Outfit.Alternatives(root, RiderWardrobe.Jaqueta)[0].GetComponent<ClothingPiece>()!.parts;
        // ActiveSelf is read here because each part must be switched off itself; being hidden by
        // an inactive parent would not be enough.
        Assert.All(jacketParts, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void TwoRidersSharingOneMaterialAssetKeepTheirOwnTextures()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        var asset = new Material("Roupa");
        var textures = new[] { TextureGenerator.Solid(Color.White, name: "A"), TextureGenerator.Solid(Color.Black, name: "B"), TextureGenerator.Solid(Color.Red, name: "C") };
        // Both riders get the same asset, texture array and MaterialID, so they also share the
        // settings key Jaqueta_texture. Only the copies made by each loader can keep them apart.
        MaterialLoader Make(string name)
        {
            var o = new SceneObject(world, name);
            o.AddComponent<MeshRenderer>().SharedMaterial = asset;
            var l = o.AddComponent<MaterialLoader>();
            l.MaterialID = "Jaqueta";
            l.arrayTexturas = textures;
            return l;
        }

        var a = Make("A");
        var b = Make("B");
        world.Frame(GameFixtures.Dt);
        // From index 0 a step of -1 wraps to 2, the last of three textures. The step must reach
        // the field, the network value, the settings and this rider's renderer.
        a.TrocarTextura(-1);

        Assert.Equal(2, a.texturaAtual);
        Assert.Equal(2, a.netTextureIndex.Value);
        Assert.Equal(2, world.Settings.GetInt("Jaqueta_texture"));
        Assert.Same(textures[2], a.GetComponent<MeshRenderer>()!.SharedMaterials[0].MainTexture);
        // The other rider keeps texture 0 although the shared key now holds 2, because a loader
        // does not follow later changes to the settings.
        Assert.Same(textures[0], b.GetComponent<MeshRenderer>()!.SharedMaterials[0].MainTexture);
        // The asset still has no texture, which shows that the loaders wrote to copies.
        Assert.Null(asset.MainTexture);
    }

    /// <summary>
    /// With four alternatives the valid range is 0 to 3, so 7 becomes 3 and -2 becomes 0. Stored
    /// switcher steps wrap around, but forced indices do not.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    public void ForcedIndicesAreClampedToTheAlternatives(int index, int shown)
    {
        var (world, _) = NewWorld();
        using var __ = world;
        var o = new SceneObject(world, "Loaders");
        var alternatives = Enumerable.Range(0, 4).Select(i => new SceneObject(world, $"Alt{i}")).ToArray();
        var loader = o.AddComponent<MeshLoader>();
        loader.Malhas = alternatives;
        var ragdoll = o.AddComponent<MeshLoaderRagdoll>();
        ragdoll.malhas = [.. Enumerable.Range(0, 4).Select(i => new SceneObject(world, $"Rag{i}"))];
        loader.ForceIndex(index);
        ragdoll.ForceIndex(index);
        Assert.Same(alternatives[shown], loader.objetoAtual);
        // Collects the indices of all active alternatives, so the comparison also fails when a
        // second one is left on.
        Assert.Equal([shown], alternatives.Select((a, i) => (a, i)).Where(x => x.a.ActiveSelf).Select(x => x.i));
        Assert.Equal([shown], ragdoll.malhas.Select((a, i) => (a, i)).Where(x => x.a!.ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void MissingIdentifiersAndRenderersLogTheirErrors()
    {
        var (world, log) = NewWorld();
        // The second text is the common ending of two messages, one from MaterialLoader and one
        // from MaterialLoaderRagdoll; the prefixes are checked separately below.
        using var _ = world.ExpectError("[MeshLoader] MeshID não definido!").ExpectError("Nenhum Renderer encontrado!");
        var o = new SceneObject(world, "Bare");
        var mesh = o.AddComponent<MeshLoader>();
        mesh.MeshID = null;
        var material = o.AddComponent<MaterialLoader>();
        var ragdoll = o.AddComponent<MaterialLoaderRagdoll>();
        world.Frame(GameFixtures.Dt);
        mesh.ConfigurarMalha();
        // Forcing a texture without a renderer must neither throw nor create copies, and must not
        // log that a texture was applied.
        material.ForceTexture(1);

        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message == "[MeshLoader] MeshID não definido!");
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message == "[MaterialLoader] Nenhum Renderer encontrado!");
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message == "[MaterialLoaderRagdoll] Nenhum Renderer encontrado!");
        Assert.Null(material.materiaisInstanciados);
        Assert.DoesNotContain(log, e => e.Message.StartsWith("[MaterialLoader] Textura", StringComparison.Ordinal));
    }

    [Fact]
    public void ConfigurarMalhaReloadsTheStoredChoice()
    {
        var (world, _) = NewWorld();
        using var __ = world;
        var bike = TestBike.Create(world);
        world.Frame(GameFixtures.Dt);
        // Changed after the loader has started, so the new value takes effect only through the
        // explicit reload.
        world.Settings.SetInt("Luvas_mesh", 2);
        var loader = bike.Root.GetComponentsInChildren<MeshLoader>(true).Single(l => l.MeshID == RiderWardrobe.Luvas);
        loader.ConfigurarMalha();
        Assert.Equal(2, Outfit.Shown(bike.Root, RiderWardrobe.Luvas));
    }

    [Fact]
    public void ARagdollKeepsItsAuthoredClothesAtZeroAndTakesTheRidersOtherwise()
    {
        var (world, _) = NewWorld(new() { ["Capacete_mesh"] = 1, ["CapaceteAberto_texture"] = 1 });
        using var __ = world;
        var bike = TestBike.Create(world);
        world.Frame(GameFixtures.Dt);
        SceneObject ragdoll;
        // The template builds into the current world, so that world has to be entered around the
        // call.
        using (world.Enter()) ragdoll = RagdollTemplate.Build();
        world.Frame(GameFixtures.Dt);
        // The settings already ask for helmet 1, and a frame has passed, yet the ragdoll shows 0:
        // it does not read the settings itself.
        Assert.Equal(0, Outfit.Shown(ragdoll, RiderWardrobe.Capacete));
        Assert.Equal(0, Outfit.Shown(ragdoll, RiderWardrobe.Jaqueta));

        // Copies from the dressed rider: helmet 1 and its texture 1 come across, while the jacket
        // is 0 on both sides and stays as built.
        ClothingSetup.CopyToRagdoll(bike.Root, ragdoll);
        world.Frame(GameFixtures.Dt);
        Assert.Equal(1, Outfit.Shown(ragdoll, RiderWardrobe.Capacete));
        Assert.Same(ClothingTextures.CapaceteAberto.Value[1], Outfit.TextureOf(ragdoll, RiderWardrobe.Capacete, "CapaceteAberto"));
        Assert.Equal(0, Outfit.Shown(ragdoll, RiderWardrobe.Jaqueta));
    }
}
