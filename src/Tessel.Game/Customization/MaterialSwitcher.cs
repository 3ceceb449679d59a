// The texture choice of one clothing alternative on the clothing screen. It changes the material asset
// itself, so everything drawn with that asset in this world shows the new texture.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

/// <summary>
/// Start loads the stored index and AtualizarTextura clamps it and puts that texture on the
/// material. TrocarTextura steps the index, saves it under the MaterialID's key and then applies it
/// the same way.
/// </summary>
public sealed class MaterialSwitcher : Component
{
    public string? MaterialID = string.Empty;
    public Material? material;
    public Texture?[]? arrayTexturas = [];
    public int texturaAtual;

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(MaterialID))
        {
            World.Log.Error("[MaterialSwitcher] MaterialID não foi definido!");
            return;
        }

        texturaAtual = World.Settings.GetInt(SettingKeys.ClothingTexture(MaterialID), 0);
        AtualizarTextura();
    }

    public void AtualizarTextura()
    {
        if (arrayTexturas is not { Length: > 0 })
        {
            World.Log.Warning("[MaterialSwitcher] Nenhuma textura atribuída para: " + MaterialID);
            return;
        }

        // Brings a stored index into range, for example 7 with 3 textures becomes 2. Only the
        // field changes here; settings are written when the player steps.
        texturaAtual = Math.Clamp(texturaAtual, 0, arrayTexturas.Length - 1);
        if (material is null)
        {
            World.Log.Error("[MaterialSwitcher] Material não atribuído.");
            return;
        }

        var texture = arrayTexturas[texturaAtual];
        material.MainTexture = texture;
        World.Log.Info("[MaterialSwitcher] Textura aplicada: " + texture?.Name + " | Índice: " + texturaAtual);
    }

    public void TrocarTextura(int direcao)
    {
        if (arrayTexturas is not { Length: > 0 }) return;
        int n = arrayTexturas.Length;
        // The second remainder keeps the result in 0 to n − 1 for large negative steps. With 3
        // textures at 2, a step of +1 gives 6 % 3 = 0.
        texturaAtual = (((direcao + n + texturaAtual) % n) + n) % n;
        World.Settings.SetInt(SettingKeys.ClothingTexture(MaterialID), texturaAtual);
        World.Settings.Save();
        AtualizarTextura();
    }
}
