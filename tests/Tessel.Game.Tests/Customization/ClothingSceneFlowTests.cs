/*
 * Walks the booted game from the menu to the clothing screen and back by pressing the buttons
 * found by object name, so a renamed object, an unregistered scene or a lost button handler fails
 * here.
 */
using Tessel.Engine.UI;
using Tessel.Game.Boot;

namespace Tessel.Game.Tests.Customization;

public class ClothingSceneFlowTests
{
    [Fact]
    public void TheMenusRoupasButtonOpensTheClothingScreenAndItsBackButtonReturns()
    {
        using var world = TestWorld.Create();
        GameBoot.Configure(world);
        world.Scenes.Load("Menu");
        // Scene changes get three frames to finish before anything is looked up.
        for (int i = 0; i < 3; i++) world.Frame(1 / 60f);

        world.Find("Clothing")!.GetComponent<Button>()!.Press();
        for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        Assert.Equal(ClothingScene.Name, world.Scenes.Current.Name);
        Assert.NotNull(world.FindWithTag("Player")?.GetComponent<MeshSwitcher>());
        Assert.Equal(5, world.FindObjectOfType<ClothingController>()!.content!.ChildCount);

        world.Find("BtnMenu")!.GetComponent<Button>()!.Press();
        for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        Assert.Equal("Menu", world.Scenes.Current.Name);
    }
}
