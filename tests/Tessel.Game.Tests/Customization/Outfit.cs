using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Tests.Customization;

/// <summary>Reads what a dressed skeleton shows: the active alternative of a category and a renderer's texture.</summary>
internal static class Outfit
{
    public static SceneObject[] Alternatives(SceneObject root, string meshId) =>
        root.GetComponentsInChildren<MeshLoader>(true).Find(l => l.MeshID == meshId)?.Malhas!.Select(m => m!).ToArray()
        ?? root.GetComponentsInChildren<MeshLoaderRagdoll>(true).Find(l => l.MeshID == meshId)?.malhas!.Select(m => m!).ToArray()
        ?? root.GetComponentsInChildren<MeshSwitcher>(true).Find(l => l.MeshID == meshId)!.Malhas.Select(m => m!).ToArray();

    /// <summary>The index of the one active alternative, −1 for none, −2 when several are active.</summary>
    public static int Shown(SceneObject root, string meshId)
    {
        var shown = Alternatives(root, meshId).Select((o, i) => (o, i)).Where(x => x.o.ActiveSelf).ToList();
        return shown.Count switch { 0 => -1, 1 => shown[0].i, _ => -2 };
    }

    /// <summary>The main texture that the alternative named <paramref name="alternative"/> draws its first slot with.</summary>
    public static Texture? TextureOf(SceneObject root, string meshId, string alternative) =>
        Alternatives(root, meshId).First(o => o.Name == alternative).GetComponent<MeshRenderer>()!.SharedMaterials[0].MainTexture;
}
