// Puts the owner's chosen texture on one material slot of a rider's clothing renderer, through this
// renderer's own material copies so riders sharing an asset keep their own textures; every other peer
// shows the texture the owner publishes.
using Tessel.Engine.Core;
using Tessel.Engine.Networking;
using Tessel.Game.Sessions;
using Tessel.Engine.Rendering;

/// <summary>
/// Start makes the renderer's material copies, then picks the index: the deciding copy reads it
/// from the stored settings and publishes it through netTextureIndex, while the others take the
/// replicated value. Both paths end in ForceTexture, which needs those copies to exist. Later steps
/// through TrocarTextura store and publish the new index, and OnTextureIndexChanged brings it to
/// the other peers.
/// </summary>
public sealed class MaterialLoader : NetworkComponent
{
    public string? MaterialID = string.Empty;
    public Texture?[]? arrayTexturas = [];
    public int texturaAtual;
    public int materialIndex;
    public Material[]? materiaisInstanciados;
    public Renderer? rendererTarget;
    public readonly Replicated<int> netTextureIndex = new(0);

    public MaterialLoader()
    {
        netTextureIndex.Accept(NetLimits.StoredChoice).Limit(5f, 40f);
    }

    protected override void OnStart()
    {
        rendererTarget = GetComponent<Renderer>();
        if (rendererTarget is null)
        {
            World.Log.Error("[MaterialLoader] Nenhum Renderer encontrado!");
            return;
        }

        materiaisInstanciados = ClothingMaterials.CopyInto(rendererTarget);
        netTextureIndex.OnValueChanged += OnTextureIndexChanged;
        if (!ClothingOwnership.ActsAsOwner(this))
        {
            ForceTexture(netTextureIndex.Value);
            return;
        }

        // The stored number is published before any clamping; ForceTexture then clamps it on each
        // peer, so a stored 9 with 4 textures shows texture 3.
        texturaAtual = World.Settings.GetInt(SettingKeys.ClothingTexture(MaterialID), 0);
        netTextureIndex.Value = texturaAtual;
        ForceTexture(texturaAtual);
    }

    protected override void OnDestroy() => netTextureIndex.OnValueChanged -= OnTextureIndexChanged;

    public void ForceTexture(int index)
    {
        var texture = ClothingMaterials.Apply(materiaisInstanciados, materialIndex, arrayTexturas, ref index);
        // Apply returns −1 when there are no textures, no copies yet or no such slot; texturaAtual
        // then keeps its value.
        if (index < 0) return;
        texturaAtual = index;
        World.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[MaterialLoader] Textura aplicada ao slot {0}: {1}", materialIndex, texture?.Name));
    }

    public void OnTextureIndexChanged(int oldValue, int newValue)
    {
        if (!ClothingOwnership.ActsAsOwner(this)) ForceTexture(newValue);
    }

    public void TrocarTextura(int direcao)
    {
        if (arrayTexturas is not { Length: > 0 }) return;
        int n = arrayTexturas.Length;
        // Wraps both ways, even past a full round: with 4 textures at 0, a step of −6 gives −2,
        // then 2.
        int index = (((direcao + n + texturaAtual) % n) + n) % n;
        texturaAtual = index;
        if (ClothingOwnership.ActsAsOwner(this))
        {
            netTextureIndex.Value = index;
            World.Settings.SetInt(SettingKeys.ClothingTexture(MaterialID), texturaAtual);
            World.Settings.Save();
        }

        ForceTexture(texturaAtual);
    }
}
