namespace Tessel.Game.Tests.Customization;

public class CustomizationSyncTests
{
    [Fact]
    public void TheOwnerPublishesItsStoredChoicesAtSpawnAndAnyChangeReappliesBoth()
    {
        using var s = new ClothingSession();
        var player = s.AddClient(new() { ["Capacete_mesh"] = 2, ["CapaceteIntegral_texture"] = 1 });
        var watcher = s.AddClient();
        ulong id = player.Manager.LocalClientId;
        var own = player.Manager.GetPlayerObject(id)!.SceneObject.GetComponentInChildren<PlayerCustomizationSync>()!;
        var seen = watcher.Manager.GetPlayerObject(id)!.SceneObject.GetComponentInChildren<PlayerCustomizationSync>()!;
        Assert.Equal((2, 1), (seen.meshIndex.Value, seen.textureIndex.Value));

        // The watcher's copy loses its material loader and shows another helmet for a moment; a change of the
        // texture index alone puts the published helmet back and skips the missing texture.
        seen.materialLoader = null;
        seen.meshLoader!.ForceIndex(0);
        own.textureIndex.Value = 3;
        s.Step(10);
        Assert.Equal(3, seen.textureIndex.Value);
        Assert.Equal(2, Outfit.Shown(seen.meshLoader.SceneObject.Transform.Parent!.Parent!.SceneObject, RiderWardrobe.Capacete));

        // And the reverse: without a mesh loader the texture still goes on.
        var helmet = Outfit.Alternatives(seen.meshLoader.SceneObject.Transform.Parent!.Parent!.SceneObject, RiderWardrobe.Capacete)[0];
        seen.materialLoader = helmet.GetComponent<MaterialLoader>();
        seen.meshLoader = null;
        seen.materialLoader!.ForceTexture(0);
        Assert.NotNull(seen.materialLoader.materiaisInstanciados);
        seen.ApplyCustomization();
        Assert.Equal(3, seen.materialLoader.texturaAtual);
    }
}
