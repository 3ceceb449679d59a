// Shows the bike the player chose ("IdBike") among a scene's bikes, and takes the player back to the menu.
using Tessel.Engine.Core;

public sealed class CarregarMoto : Component
{
    /// <summary>One object per bike index.</summary>
    public SceneObject[] bike = [];
    public int selectedBikeIndex;

    protected override void OnStart()
    {
        selectedBikeIndex = World.Settings.GetInt(SelectMoto.IdBikeKey, 0);
        SelectCharacter(selectedBikeIndex);
    }

    public void SelectCharacter(int index)
    {
        foreach (var b in bike) b?.SetActive(false);
        // An index from a longer list shows no bike, as the spawner then spawns none.
        if (index >= 0 && index < bike.Length) bike[index]?.SetActive(true);
    }

    /// <summary>Back to the main menu.</summary>
    public void MENU() => World.Scenes.Load(SceneIndex.Menu);
}
