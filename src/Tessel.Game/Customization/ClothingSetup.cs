// Puts the right kind of clothing components on a dressed skeleton: switchers on the clothing screen's model,
// loaders on a bike's rider, ragdoll loaders on the ragdoll. Each kind takes its identifiers, alternatives and
// textures from the same Wardrobe, so they match across the three.
using Tessel.Engine.Core;

public static class ClothingSetup
{
    public const string LoadersName = "Roupas";

    /// <summary>The clothing screen's model: a MeshSwitcher per category on the model, a MaterialSwitcher per textured alternative.</summary>
    public static void ForModel(SceneObject model, Wardrobe wardrobe)
    {
        foreach (var c in wardrobe.Categories)
        {
            var s = model.AddComponent<MeshSwitcher>();
            s.MeshID = c.MeshID;
            s.Logo = c.Logo;
            s.Malhas = c.Objects;
            foreach (var a in Textured(c))
            {
                var m = a.Object.AddComponent<MaterialSwitcher>();
                m.MaterialID = a.MaterialID;
                m.material = a.Renderer!.SharedMaterials[a.MaterialIndex];
                m.arrayTexturas = a.Textures;
            }
        }
    }

    /// <summary>A bike's rider: a MeshLoader per category (under "Roupas"), a MaterialLoader per textured alternative,
    /// and the spawn-time sync of the helmet.</summary>
    public static void ForRider(SceneObject rider, Wardrobe wardrobe)
    {
        var holder = new SceneObject(LoadersName, rider.Transform);
        foreach (var c in wardrobe.Categories)
        {
            var loader = new SceneObject(c.MeshID, holder.Transform).AddComponent<MeshLoader>();
            loader.MeshID = c.MeshID;
            loader.Malhas = c.Objects;
            foreach (var a in Textured(c))
            {
                var m = a.Object.AddComponent<MaterialLoader>();
                m.MaterialID = a.MaterialID;
                m.arrayTexturas = a.Textures;
                m.materialIndex = a.MaterialIndex;
            }
        }

        if (wardrobe.Find(RiderWardrobe.Capacete) is { } helmet)
        {
            var sync = holder.AddComponent<PlayerCustomizationSync>();
            sync.meshLoader = holder.Transform.Find(helmet.MeshID)?.SceneObject.GetComponent<MeshLoader>();
            sync.materialLoader = helmet.Alternatives[0].Object.GetComponent<MaterialLoader>();
        }
    }

    /// <summary>The ragdoll: the ragdoll kinds of both loaders, filled by the server from the rider's.</summary>
    public static void ForRagdoll(SceneObject ragdoll, Wardrobe wardrobe)
    {
        var holder = new SceneObject(LoadersName, ragdoll.Transform);
        foreach (var c in wardrobe.Categories)
        {
            var loader = new SceneObject(c.MeshID, holder.Transform).AddComponent<MeshLoaderRagdoll>();
            loader.meshID = c.MeshID;
            loader.malhas = c.Objects;
            foreach (var a in Textured(c))
            {
                var m = a.Object.AddComponent<MaterialLoaderRagdoll>();
                m.MaterialID = a.MaterialID;
                m.arrayTexturas = a.Textures;
                m.materialIndex = a.MaterialIndex;
            }
        }
    }

    /// <summary>Server, right after spawning a ragdoll: passes each of the bike's loader indices to the ragdoll's
    /// loader with the same identifier (inactive ones included on both sides); unmatched loaders are skipped.</summary>
    public static void CopyToRagdoll(SceneObject bike, SceneObject ragdoll)
    {
        var meshes = ragdoll.GetComponentsInChildren<MeshLoaderRagdoll>(includeInactive: true);
        foreach (var loader in bike.GetComponentsInChildren<MeshLoader>(includeInactive: true))
        {
            meshes.Find(r => r.MeshID == loader.MeshID)?.DefinirIndiceServer(loader.netMeshIndex.Value);
        }

        var materials = ragdoll.GetComponentsInChildren<MaterialLoaderRagdoll>(includeInactive: true);
        foreach (var loader in bike.GetComponentsInChildren<MaterialLoader>(includeInactive: true))
        {
            materials.Find(r => r.MaterialId == loader.MaterialID)?.DefinirIndiceServer(loader.netTextureIndex.Value);
        }
    }

    private static IEnumerable<WardrobeAlternative> Textured(WardrobeCategory c) =>
        c.Alternatives.Where(a => a.MaterialID is not null && a.Renderer is not null);
}
