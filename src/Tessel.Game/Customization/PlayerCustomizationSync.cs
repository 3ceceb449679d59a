// Carries the owner's choice for one mesh loader and one material loader of a bike and applies both on every
// peer as soon as the bike is spawned there, before the loaders' own first frames.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;

public sealed class PlayerCustomizationSync : NetworkComponent
{
    public MeshLoader? meshLoader;
    public MaterialLoader? materialLoader;
    public readonly Replicated<int> meshIndex = new(0);
    public readonly Replicated<int> textureIndex = new(0);

    public PlayerCustomizationSync()
    {
        meshIndex.Accept(NetLimits.StoredChoice).Limit(5f, 20f);
        textureIndex.Accept(NetLimits.StoredChoice).Limit(5f, 20f);
    }

    protected override void OnNetworkSpawn()
    {
        if (IsOwner && GetComponentInParent<KestrelScripts.MotoController>() is not { computerRider: true })
        {
            // A bike without one of the loaders publishes 0 for it (the first alternative).
            meshIndex.Value = meshLoader is null ? 0 : World.Settings.GetInt(SettingKeys.ClothingMesh(meshLoader.MeshID), 0);
            textureIndex.Value = materialLoader is null ? 0 : World.Settings.GetInt(SettingKeys.ClothingTexture(materialLoader.MaterialID), 0);
        }

        ApplyCustomization();
        meshIndex.OnValueChanged += Reapply;
        textureIndex.OnValueChanged += Reapply;
    }

    protected override void OnNetworkDespawn()
    {
        meshIndex.OnValueChanged -= Reapply;
        textureIndex.OnValueChanged -= Reapply;
    }

    private void Reapply(int before, int now) => ApplyCustomization();

    public void ApplyCustomization()
    {
        meshLoader?.ForceIndex(meshIndex.Value);
        materialLoader?.ForceTexture(textureIndex.Value);
    }

    public void ApplyRemoteTexture(int index) => materialLoader?.ForceTexture(index);
}
