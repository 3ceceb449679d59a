/*
 * Exercises the clothing screen as a player would, by pressing its buttons and reading labels,
 * visible objects, stored settings and the dressed model. Each test builds a Screen, which writes
 * the stored choices, builds the scene and steps one frame before handing out the controller. Open
 * picks a category by name and Click presses an arrow, and both step a frame so that the effects
 * can be read straight afterwards. Indices in the settings are zero-based, while the labels on
 * screen count from one and start with a space.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.UI;

namespace Tessel.Game.Tests.Customization;

public class ClothingScreenTests
{
    /// <summary>
    /// Owns the world and disposes it with the test. Store and Log have initialisers, which run
    /// before the constructor body, so the world can be created with them.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen(Dictionary<string, int>? stored = null, bool withModel = true)
        {
            World = TestWorld.Create(Store, Log.Add);
            if (!withModel) World.ExpectError("Nenhum objeto com a tag 'ThirdPerson' encontrado!");
            // Choices are stored before the scene is built, so the first frame already finds them.
            foreach (var (k, v) in stored ?? []) World.Settings.SetInt(k, v);
            using (World.Enter())
            using (World.Build())
            {
                if (withModel) ClothingScene.Build(World);
                else
                {
                    // With no scene built, the button template is registered by hand and the
                    // controller stands alone, so its search for a rider model finds nothing.
                    Templates.Register(ClothingScene.ButtonTemplate, ClothingScene.BuildCategoryButton);
                    new SceneObject(World, "Tela").AddComponent<ClothingController>().botaoPrefab = ClothingScene.ButtonTemplate;
                }
            }

            Step();
            Controller = World.FindObjectOfType<ClothingController>()!;
        }

        public MemorySettingsStore Store { get; } = new();

        public List<LogEntry> Log { get; } = [];

        public World World { get; }

        public ClothingController Controller { get; }

        public SceneObject Model => World.FindWithTag("Player")!;

        /// <summary>
        /// Read anew from the content's children on each access, so the list reflects the buttons
        /// that exist at that moment.
        /// </summary>
        public List<SceneObject> Buttons => [.. Controller.content!.Children.Select(c => c.SceneObject)];

        public void Open(string meshId)
        {
            // Single throws when no button, or more than one, carries the category's name, so a
            // duplicated menu entry fails the test here.
            Buttons.Single(b => b.Name == meshId).GetComponent<Button>()!.Press();
            Step();
        }

        public void Click(Button? b)
        {
            b!.Press();
            Step();
        }

        public void Step() => World.Frame(1 / 60f);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheCategoryMenuListsEveryCategoryInIdentifierOrderWithItsIcon()
    {
        using var s = new Screen();
        Assert.Equal(["Botas", "Calça", "Capacete", "Jaqueta", "Luvas"], s.Buttons.Select(b => b.Name));
        foreach (var b in s.Buttons)
        {
            Assert.Equal(b.Name, b.GetComponentInChildren<Label>()!.Text);
            // Ties each button to its switcher by MeshID, which must be unique among the switchers
            // for Single to succeed.
            var switcher = s.Controller.meshSwitchers.Single(m => m.MeshID == b.Name);
            Assert.Same(switcher.Logo, b.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
        }

        Assert.True(s.Controller.menuCategorias!.ActiveSelf);
        Assert.False(s.Controller.menuTroca!.ActiveSelf);
    }

    [Fact]
    public void OpeningACategoryShowsItsStoredAlternativeAndTexture()
    {
        // Mesh keys name the category and texture keys the alternative: Capacete_mesh = 0 selects
        // CapaceteIntegral, whose own key holds 9. That row has four textures, so 9 is clamped to
        // index 3 and reads " 4/4".
        using var s = new Screen(new() { ["Capacete_mesh"] = 0, ["CapaceteIntegral_texture"] = 9 });
        s.Open("Capacete");
        var c = s.Controller;
        Assert.False(c.menuCategorias!.ActiveSelf);
        Assert.True(c.menuTroca!.ActiveSelf);
        Assert.Equal(" 1", c.indiceMesh!.Text);
        Assert.Equal(" 4/4", c.indiceTextura!.Text);
        Assert.Same(c.switcherAtual!.Logo, c.iconeMesh!.Sprite);
        Assert.Same(c.switcherAtual.Logo, c.iconeTextura!.Sprite);
        Assert.Same(ClothingTextures.CapaceteIntegral.Value[3], Outfit.TextureOf(s.Model, RiderWardrobe.Capacete, "CapaceteIntegral"));
    }

    [Fact]
    public void TheThirdStoredAlternativeReadsThree()
    {
        // Index 2 is in range and is kept as it is; only the label adds one, giving " 3".
        using var s = new Screen(new() { ["Capacete_mesh"] = 2 });
        s.Open("Capacete");
        Assert.Equal(2, Outfit.Shown(s.Model, RiderWardrobe.Capacete));
        Assert.Equal(" 3", s.Controller.indiceMesh!.Text);
        Assert.Equal("Boné", s.Controller.nomePeca!.Text);
    }

    [Fact]
    public void TheArrowsStepStoreAndSave()
    {
        using var s = new Screen();
        s.Open("Capacete");
        var c = s.Controller;
        // Counted after the category is open, so the difference below belongs to the arrow press
        // alone.
        int saves = s.Store.SaveCount;
        // Nothing is stored, so the helmet starts at index 0 and a step left wraps to 3, the last
        // of four alternatives.
        s.Click(c.btnLeft);
        Assert.Equal(3, Outfit.Shown(s.Model, RiderWardrobe.Capacete));
        Assert.Equal(3, s.World.Settings.GetInt("Capacete_mesh"));
        Assert.Equal(saves + 1, s.Store.SaveCount);
        Assert.Equal(" 4", c.indiceMesh!.Text);
        Assert.Equal("Sem capacete", c.nomePeca!.Text);
        // Bare head: no texture choice, so every texture control hides.
        Assert.Null(c.materialSwitcherAtual);
        Assert.All(new[] { c.BackGround!, c.iconeTextura!.SceneObject, c.indiceTextura!.SceneObject, c.btnLeftTexture!.SceneObject, c.btnRightTexture!.SceneObject },
            o => Assert.False(o.ActiveSelf));

        // Two steps right go from 3 over the end to 0 and then to 1, CapaceteAberto, which has
        // textures again and so brings the texture arrows back.
        s.Click(c.btnRight);
        s.Click(c.btnRight);
        Assert.Equal(1, Outfit.Shown(s.Model, RiderWardrobe.Capacete));
        Assert.True(c.btnLeftTexture.SceneObject.ActiveSelf);
        // The texture wraps as well: from 0 one step left gives 2 in a row of three, stored under
        // the alternative's key and not the category's.
        s.Click(c.btnLeftTexture);
        Assert.Equal(2, s.World.Settings.GetInt("CapaceteAberto_texture"));
        Assert.Equal(" 3/3", c.indiceTextura.Text);
        Assert.Same(ClothingTextures.CapaceteAberto.Value[2], Outfit.TextureOf(s.Model, RiderWardrobe.Capacete, "CapaceteAberto"));
    }

    [Fact]
    public void SteppingToAnAlternativeShowsItsStoredTextureNumber()
    {
        // The stored texture belongs to alternative 1, while the screen opens on alternative 0.
        // The label can read " 3/3" only if stepping the mesh also loads the new alternative's own
        // texture index.
        using var s = new Screen(new() { ["CapaceteAberto_texture"] = 2 });
        s.Open("Capacete");
        s.Click(s.Controller.btnRight);
        Assert.Equal(" 3/3", s.Controller.indiceTextura!.Text);
        s.Click(s.Controller.btnRightTexture);
        Assert.Equal(" 1/3", s.Controller.indiceTextura.Text);
        Assert.Equal(0, s.World.Settings.GetInt("CapaceteAberto_texture"));
    }

    [Fact]
    public void ReopeningBindsEachArrowOnceAndBackReturnsToTheCategories()
    {
        using var s = new Screen();
        s.Open("Jaqueta");
        s.Click(s.Controller.btnBack);
        Assert.True(s.Controller.menuCategorias!.ActiveSelf);
        Assert.False(s.Controller.menuTroca!.ActiveSelf);
        // The second opening reuses the same arrow buttons. Listeners left over from Jaqueta would
        // make the count 2, and one press would then step both categories.
        s.Open("Luvas");
        foreach (var b in new[] { s.Controller.btnLeft!, s.Controller.btnRight!, s.Controller.btnLeftTexture!, s.Controller.btnRightTexture! })
        {
            Assert.Equal(1, b.OnClick.ListenerCount);
        }

        s.Click(s.Controller.btnRight);
        Assert.Equal(1, Outfit.Shown(s.Model, RiderWardrobe.Luvas));
        Assert.Equal(0, Outfit.Shown(s.Model, RiderWardrobe.Jaqueta));
    }

    [Fact]
    public void OneAlternativeHidesTheMeshArrowsAndAnEmptyTextureRowReadsNotAvailable()
    {
        using var s = new Screen();
        var c = s.Controller;
        var jacket = c.meshSwitchers.Single(m => m.MeshID == RiderWardrobe.Jaqueta);
        // The row is cut to one alternative before opening, because the arrows' visibility is
        // settled when the category is shown.
        jacket.Malhas = [jacket.Malhas[0]];
        s.Open("Jaqueta");
        Assert.False(c.btnLeft!.SceneObject.ActiveSelf);
        Assert.False(c.btnRight!.SceneObject.ActiveSelf);

        c.materialSwitcherAtual!.arrayTexturas = [];
        // Swapping the array raises no event, so the refresh is called directly.
        c.AtualizarUI();
        Assert.Equal("N/A", c.indiceTextura!.Text);
        Assert.False(c.btnLeftTexture!.SceneObject.ActiveSelf);
        Assert.False(c.btnRightTexture!.SceneObject.ActiveSelf);
        Assert.False(c.BackGround!.ActiveSelf);
    }

    /// <summary>
    /// The heading is 180 minus the slider value, read in the range 0 to 360: a value of -90 gives
    /// 270, and 180 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(180f, 0f)]
    [InlineData(-90f, 270f)]
    public void TheSliderTurnsTheModel(float value, float heading)
    {
        using var s = new Screen();
        var slider = s.Controller.RotationSkin!;
        Assert.Equal((-180f, 180f), (slider.MinValue, slider.MaxValue));
        slider.Value = value;
        s.Controller.AtualizarRotacaoSkin();
        Assert.Equal(heading, Euler.FromQuaternion(s.Model.Transform.Rotation).Y, 0.01f);
    }

    [Fact]
    public void WithoutARiderModelTheMenuStaysEmptyAndSaysWhy()
    {
        using var s = new Screen(withModel: false);
        Assert.Empty(s.Controller.meshSwitchers);
        Assert.Contains(s.Log, e => e.Level == LogLevel.Error && e.Message == "Nenhum objeto com a tag 'ThirdPerson' encontrado!");
    }
}
