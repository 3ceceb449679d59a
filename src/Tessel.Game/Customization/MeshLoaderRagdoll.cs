// The ragdoll's side of one clothing category: the server copies the rider's index in after spawning the
// ragdoll, and every peer shows that alternative.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;

public sealed class MeshLoaderRagdoll : NetworkComponent
{
    public string? meshID = string.Empty;
    public SceneObject?[]? malhas = [];
    public readonly Replicated<int> netMeshIndex = new(0, ReplicatedWrite.Server);

    public string? MeshID => meshID;

    protected override void OnStart()
    {
        netMeshIndex.OnValueChanged += OnMeshIndexChanged;
        // At 0 the ragdoll keeps its authored clothes, which are the first alternatives.
        if (netMeshIndex.Value != 0) AtivarMalha(netMeshIndex.Value);
    }

    protected override void OnDestroy() => netMeshIndex.OnValueChanged -= OnMeshIndexChanged;

    private void OnMeshIndexChanged(int anterior, int novo) => AtivarMalha(novo);

    public void AtivarMalha(int index)
    {
        if (malhas is not { Length: > 0 }) return;
        foreach (var m in malhas) m?.SetActive(false);
        malhas[Math.Clamp(index, 0, malhas.Length - 1)]?.SetActive(true);
    }

    public void DefinirIndiceServer(int index)
    {
        if (!ServesRagdoll()) return;
        netMeshIndex.Value = index;
        AtivarMalha(index);
    }

    public void ForceIndex(int index) => AtivarMalha(index);

    // A ragdoll outside any session (an offline scene or a test) is its own server.
    private bool ServesRagdoll() => IsServer || !IsSpawned;
}
