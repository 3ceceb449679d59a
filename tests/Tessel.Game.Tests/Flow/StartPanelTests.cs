/*
 * Checks that the start panel greets the player once per run and gives way to the consent form. A
 * run is one world with two scenes, and visits to them are made by loading a scene and stepping
 * frames. The flag PainelAtivado is what carries over between visits, since the scene's objects
 * are built anew on each load. It is read inside World.Enter and is expected to be clear again in
 * a new world.
 */
using Tessel.Engine.Core;

namespace Tessel.Game.Tests.Flow;

public class StartPanelTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A run with a panel scene and another scene; the panel's authored state is the test's.</summary>
    private static World Run(bool authoredActive)
    {
        var world = TestWorld.Create();
        // This runs on each load, so the panel comes back in its authored state every time, and
        // the component has to hide or show it accordingly.
        world.Scenes.Register("Menu", w =>
        {
            var panel = new SceneObject(w, "Panel");
            panel.SetActive(authoredActive);
            new SceneObject(w, "Start").AddComponent<PanelInicial>().PainelAnuncio = panel;
        });
        world.Scenes.Register("Other", w => _ = new SceneObject(w, "Nothing"));
        return world;
    }

    /// <summary>
    /// Looked up afresh on each call, because a reference kept from before a load would point to
    /// the previous visit's panel.
    /// </summary>
    private static SceneObject Panel(World world) => world.FindObjectOfType<PanelInicial>()!.PainelAnuncio!;

    /// <summary>
    /// Load only asks for the scene; the frames carry out the change and give the new objects time
    /// to run.
    /// </summary>
    private static void Visit(World world, string scene)
    {
        world.Scenes.Load(scene);
        world.Frame(Dt);
        world.Frame(Dt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePanelShowsOnTheFirstVisitOfARunAndNeverAgainInThatRun(bool authoredActive)
    {
        using (var world = Run(authoredActive))
        using (world.Enter())
        {
            Assert.False(PanelInicial.PainelAtivado);
            Visit(world, "Menu");
            Assert.True(Panel(world).ActiveSelf);
            Assert.True(PanelInicial.PainelAtivado);
            world.FindObjectOfType<PanelInicial>()!.FecharPanel();
            Assert.False(Panel(world).ActiveSelf);

            Visit(world, "Other");
            Visit(world, "Menu");
            Assert.False(Panel(world).ActiveSelf);
            // Loads Menu over itself, without another scene in between, which must not count as a
            // first visit either.
            Visit(world, "Menu");
            Assert.False(Panel(world).ActiveSelf);
        }

        // A new run starts with the flag clear again.
        using (var again = Run(authoredActive))
        using (again.Enter())
        {
            Visit(again, "Menu");
            Assert.True(Panel(again).ActiveSelf);
        }
    }

    [Fact]
    public void ThePanelWaitsForTheConsentAnswerInsteadOfStackingUnderIt()
    {
        using var world = Run(authoredActive: false);
        using (world.Enter())
        {
            // The form has to be up before the menu loads, so that the panel meets it on its first
            // frames.
            var form = Tessel.Engine.Ads.ConsentForm.Show(world, _ => { });
            Visit(world, "Menu");
            Assert.False(Panel(world).ActiveSelf, "the welcome should wait while the consent form asks");
            // The flag stays clear while waiting; were it set here, the first showing would be
            // used up without the player seeing it.
            Assert.False(PanelInicial.PainelAtivado);
            form.Answer(personalised: false);
            world.Frame(Dt);
            world.Frame(Dt);
            Assert.True(Panel(world).ActiveSelf, "the welcome should follow the answer");
            Assert.True(PanelInicial.PainelAtivado);
        }
    }
}
