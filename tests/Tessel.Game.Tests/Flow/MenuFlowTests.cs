/*
 * Checks what the menu's controls and the riding HUD's respawn button do, in a world stepped by
 * hand, one sixtieth of a second per frame. Each test builds its own world, places the component
 * under test and reads the outcome back from the world: the quit flag, the current scene or an
 * object's active state. Key presses, scene loads and status changes are made between frames and
 * asserted after a further one, so the order of change, frame, assert matters.
 */
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Input;
using Tessel.Game.Boot;
using Tessel.Game.Tests.Rider;

namespace Tessel.Game.Tests.Flow;

public class MenuFlowTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void TheBackKeyQuitsWithALogLine()
    {
        var (world, log) = GameFixtures.World();
        using var _w = world;
        using (world.Build()) new SceneObject(world, "Quit").AddComponent<FecharJogo>();
        // A frame without the key comes first, to show that the component does not quit by merely
        // being there.
        world.Frame(Dt);
        Assert.False(world.App.QuitRequested);
        GameFixtures.Press(world, Key.Escape, true);
        world.Frame(Dt);
        Assert.True(world.App.QuitRequested);
        Assert.Contains(log, e => e.Message == "Saiu do jogo");
    }

    [Fact]
    public void TheSceneButtonLoadsCenaPlayByName()
    {
        using var world = TestWorld.Create();
        world.Scenes.Register("Menu", w => new SceneObject(w, "Button").AddComponent<TrocarCena>());
        // Registration order gives the build index: Menu 0, Riding 1, CenaPlay 2. With Riding in
        // between, a button that just loaded the next index would land in the wrong scene.
        world.Scenes.Register("Riding", w => _ = new SceneObject(w, "Ride"));
        world.Scenes.Register("CenaPlay", w => _ = new SceneObject(w, "Play"));
        world.Scenes.Load("Menu");
        world.Frame(Dt);
        world.FindObjectOfType<TrocarCena>()!.SwitchScene();
        world.Frame(Dt);
        Assert.Equal(new Scene(2, "CenaPlay"), world.Scenes.Current);
        Assert.NotNull(world.Find("Play"));
    }

    [Fact]
    public void TheGameRegistersCenaPlay()
    {
        using var world = TestWorld.Create();
        GameBoot.Configure(world);
        Assert.True(world.Scenes.Exists(TrocarCena.SceneName));
    }

    [Fact]
    public void TheRespawnButtonShowsOnlyWhileTheLocalRiderIsOffAndFollowsANewBike()
    {
        var (world, _) = GameFixtures.World();
        using var _w = world;
        SceneObject button;
        using (world.Build())
        {
            button = new SceneObject(world, "RespawnButton");
            button.AddComponent<Respawn>();
            var canvasSwitch = new SceneObject(world, "HUD").AddComponent<CanvasSwitch>();
            canvasSwitch.respawnBtn = button;
        }

        // No bike yet: the button keeps its scene state.
        world.Frame(Dt);
        Assert.True(button.ActiveSelf);
        // The test never assigns rp, so a value here was found by the world's own components.
        Assert.NotNull(world.FindObjectOfType<CanvasSwitch>()!.rp);

        var first = TestBike.Create(world);
        // A new bike gets two frames to be noticed; a status change on a known bike must show
        // after one.
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.False(button.ActiveSelf);
        first.Status.dislodged.Value = true;
        world.Frame(Dt);
        Assert.True(button.ActiveSelf);
        first.Status.dislodged.Value = false;
        world.Frame(Dt);
        Assert.False(button.ActiveSelf);

        SceneObject.Destroy(first.Root);
        world.Frame(Dt);
        var second = TestBike.Create(world);
        // The first bike was last seen with dislodged false, so a switch still holding that state
        // would keep the button hidden.
        second.Status.dislodged.Value = true;
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.True(button.ActiveSelf);
    }
}
