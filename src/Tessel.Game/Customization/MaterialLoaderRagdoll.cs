// The ragdoll's side of one texture choice: the server copies the rider's index in, every peer applies it
// to this renderer's own material copies.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Engine.Rendering;

/// <summary>
/// The index arrives through DefinirIndiceServer, which writes the replicated value and applies it
/// at once; on other peers the change callback applies it. Start builds the material copies first
/// and then applies whatever value is already there, so an index set before Start is not lost.
/// </summary>
public sealed class MaterialLoaderRagdoll : NetworkComponent
{
    public string? MaterialID = string.Empty;
    public Texture?[]? arrayTexturas = [];
    public int materialIndex;
    public Material[]? materiaisInstanciados;
    public Renderer? rendererTarget;
    public readonly Replicated<int> netTextureIndex = new(0, ReplicatedWrite.Server);

    public string? MaterialId => MaterialID;

    protected override void OnStart()
    {
        rendererTarget = GetComponent<Renderer>();
        if (rendererTarget is null)
        {
            World.Log.Error("[MaterialLoaderRagdoll] Nenhum Renderer encontrado!");
            return;
        }

        materiaisInstanciados = ClothingMaterials.CopyInto(rendererTarget);
        netTextureIndex.OnValueChanged += OnTextureIndexChanged;
        ForceTexture(netTextureIndex.Value);
    }

    protected override void OnDestroy() => netTextureIndex.OnValueChanged -= OnTextureIndexChanged;

    /// <summary>
    /// Apply clamps only this local index, so netTextureIndex keeps the number the server was
    /// given.
    /// </summary>
    public void ForceTexture(int index) => ClothingMaterials.Apply(materiaisInstanciados, materialIndex, arrayTexturas, ref index);

    public void OnTextureIndexChanged(int oldValue, int newValue) => ForceTexture(newValue);

    public void DefinirIndiceServer(int index)
    {
        // A ragdoll that is not spawned on the network counts as its own server; other peers'
        // calls are ignored.
        if (!(IsServer || !IsSpawned)) return;
        netTextureIndex.Value = index;
        ForceTexture(index);
    }
}
