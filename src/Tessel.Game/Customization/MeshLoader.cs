// Shows the owner's chosen alternative of one clothing category on a player's rider, and on every other
// peer the alternative the owner publishes.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;

public sealed class MeshLoader : NetworkComponent
{
    public string? MeshID = string.Empty;
    public SceneObject?[]? Malhas = [];
    public SceneObject? objetoAtual;
    public readonly Replicated<int> netMeshIndex = new(0);

    public MeshLoader()
    {
        netMeshIndex.Accept(NetLimits.StoredChoice).Limit(5f, 40f);
    }

    protected override void OnStart()
    {
        netMeshIndex.OnValueChanged += OnMeshIndexChanged;
        int index;
        if (ClothingOwnership.ActsAsOwner(this))
        {
            index = World.Settings.GetInt(SettingKeys.ClothingMesh(MeshID), 0);
            netMeshIndex.Value = index;
        }
        else
        {
            index = netMeshIndex.Value;
        }

        ForceIndex(index);
    }

    protected override void OnDestroy() => netMeshIndex.OnValueChanged -= OnMeshIndexChanged;

    public void ForceIndex(int index)
    {
        if (Malhas is not { Length: > 0 }) return;
        foreach (var m in Malhas) m?.SetActive(false);
        index = Math.Clamp(index, 0, Malhas.Length - 1);
        objetoAtual = Malhas[index];
        objetoAtual?.SetActive(true);
    }

    public void OnMeshIndexChanged(int anterior, int novo)
    {
        // The owner already shows its own choice; its own writes come back here too.
        if (!ClothingOwnership.ActsAsOwner(this)) ForceIndex(novo);
    }

    public void ConfigurarMalha()
    {
        if (string.IsNullOrEmpty(MeshID))
        {
            World.Log.Error("[MeshLoader] MeshID não definido!");
            return;
        }

        int index = World.Settings.GetInt(SettingKeys.ClothingMesh(MeshID), 0);
        ForceIndex(index);
        if (IsOwner && NetworkManager is { IsConnectedClient: true }) netMeshIndex.Value = index;
    }
}
