// One clothing category of the clothing screen's rider model: shows one of its alternatives and stores the
// choice under the category's key at every step.
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

public sealed class MeshSwitcher : Component
{
    public string MeshID = string.Empty;
    public Sprite? Logo;
    public SceneObject?[] Malhas = [];
    public int malhaAtual;

    protected override void OnStart()
    {
        malhaAtual = World.Settings.GetInt(SettingKeys.ClothingMesh(MeshID), 0);
        AtualizarMalha();
    }

    public void AtualizarMalha()
    {
        for (int i = 0; i < Malhas.Length; i++)
        {
            Malhas[i]?.SetActive(i == malhaAtual);
        }
    }

    public void TrocarMalha(int direcao)
    {
        int n = Malhas.Length;
        // The screen hides the arrows below two alternatives, so an empty category is never stepped.
        if (n == 0) return;
        malhaAtual = (((malhaAtual + direcao) % n) + n) % n;
        AtualizarMalha();
        World.Settings.SetInt(SettingKeys.ClothingMesh(MeshID), malhaAtual);
        World.Settings.Save();
    }

    public int GetMalhaAtualIndex() => malhaAtual + 1;

    public Sprite? GetLogo() => Logo;
}
