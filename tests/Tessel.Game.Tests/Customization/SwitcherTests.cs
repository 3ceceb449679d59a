/*
 * Tests the two switchers behind the clothing screen, one choosing a mesh alternative and the
 * other a texture. Both read their stored index on the first frame, and each step wraps around,
 * applies the result, stores it and saves once. They differ on a stored index out of range: the
 * mesh switcher then shows nothing, while the texture switcher clamps it. The Fixture stores the
 * settings, builds both switchers on one model and steps that first frame, so tests begin with the
 * stored choice applied.
 */
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace Tessel.Game.Tests.Customization;

public class SwitcherTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The optional arguments each take away or spoil one part. An expected error has to be
        /// declared before the frame at the end, because that is when the switchers log it.
        /// </summary>
        public Fixture(int alternatives, int textures, Action<StoredSettings>? stored = null, string? materialId = "Jaqueta", bool withMaterial = true, string? expectedError = null)
        {
            World = TestWorld.Create(Store, Log.Add);
            if (expectedError is not null) World.ExpectError(expectedError);
            stored?.Invoke(World.Settings);
            using (World.Build())
            {
                var model = new SceneObject(World, "Model");
                Mesh = model.AddComponent<MeshSwitcher>();
                Mesh.MeshID = "Capacete";
                Mesh.Malhas = [.. Enumerable.Range(0, alternatives).Select(i => new SceneObject(World, $"Alt{i}", model.Transform))];
                Textures = [.. Enumerable.Range(0, textures).Select(i => TextureGenerator.Solid(Color.White, name: $"Tex{i}"))];
                Material = new Material("Roupa");
                Texture = new SceneObject(World, "Textured", model.Transform).AddComponent<MaterialSwitcher>();
                Texture.MaterialID = materialId;
                // The Material property is filled even when the switcher gets none, so tests can
                // still check that it was left untouched.
                Texture.material = withMaterial ? Material : null;
                Texture.arrayTexturas = Textures;
            }

            World.Frame(1 / 60f);
        }

        public MemorySettingsStore Store { get; } = new();

        public List<LogEntry> Log { get; } = [];

        public World World { get; }

        public MeshSwitcher Mesh { get; }

        public MaterialSwitcher Texture { get; }

        public Material Material { get; }

        public Texture[] Textures { get; }

        /// <summary>
        /// Gives the first active alternative, or -1 when none is active. It does not notice a
        /// second active one, which a test must check for itself.
        /// </summary>
        public int Shown => Array.FindIndex(Mesh.Malhas, m => m!.ActiveSelf);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheStoredMeshChoiceIsShownAtStart()
    {
        using var f = new Fixture(4, 3, s => s.SetInt("Capacete_mesh", 2));
        Assert.Equal(2, f.Shown);
        Assert.Single(f.Mesh.Malhas, m => m!.ActiveSelf);
        // This index counts from one, so the stored 2 is reported as 3.
        Assert.Equal(3, f.Mesh.GetMalhaAtualIndex());
    }

    /// <summary>
    /// Four alternatives give indices 0 to 3, so 0 - 1 wraps to 3 and 3 + 1 to 0. For the stored 9,
    /// 9 - 1 = 8 is still past the end and becomes 0; clamping first would have given 2.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 3)]
    [InlineData(3, 1, 0)]
    [InlineData(1, 1, 2)]
    [InlineData(9, -1, 0)] // a stored index beyond the alternatives is stepped, not clamped, first
    public void MeshStepsWrapAroundAndAreSavedAtOnce(int stored, int direction, int expected)
    {
        using var f = new Fixture(4, 3, s => s.SetInt("Capacete_mesh", stored));
        // Taken after the fixture's first frame, so exactly one further save can be put down to
        // the step.
        int saves = f.Store.SaveCount;
        f.Mesh.TrocarMalha(direction);
        Assert.Equal(expected, f.Shown);
        Assert.Equal(expected, f.World.Settings.GetInt("Capacete_mesh"));
        Assert.Equal(saves + 1, f.Store.SaveCount);
    }

    [Fact]
    public void AStoredIndexOutsideTheAlternativesHidesThemAll()
    {
        // Index 5 matches none of the four alternatives, and since each is active only when its
        // index matches, all are off until a step brings the index back into range.
        using var f = new Fixture(4, 3, s => s.SetInt("Capacete_mesh", 5));
        Assert.Equal(-1, f.Shown);
    }

    [Fact]
    public void AStoredTextureBeyondTheRowIsClampedAndLogged()
    {
        using var f = new Fixture(4, 3, s => s.SetInt("Jaqueta_texture", 9));
        Assert.Equal(2, f.Texture.texturaAtual);
        // This switcher writes to the assigned material itself, so the result is read from the
        // asset and not from a renderer.
        Assert.Same(f.Textures[2], f.Material.MainTexture);
        Assert.Contains(f.Log, e => e.Level == LogLevel.Info && e.Message == "[MaterialSwitcher] Textura aplicada: Tex2 | Índice: 2");
    }

    /// <summary>
    /// Three textures give indices 0 to 2: one step back from 0 lands on 2, and one step on from 2
    /// lands on 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2)]
    [InlineData(2, 1, 0)]
    public void TextureStepsWrapAroundAndAreSavedAtOnce(int stored, int direction, int expected)
    {
        using var f = new Fixture(4, 3, s => s.SetInt("Jaqueta_texture", stored));
        int saves = f.Store.SaveCount;
        f.Texture.TrocarTextura(direction);
        Assert.Same(f.Textures[expected], f.Material.MainTexture);
        Assert.Equal(expected, f.World.Settings.GetInt("Jaqueta_texture"));
        Assert.Equal(saves + 1, f.Store.SaveCount);
    }

    [Theory]
    [InlineData(null, 3, true, LogLevel.Error, "[MaterialSwitcher] MaterialID não foi definido!")]
    [InlineData("", 3, true, LogLevel.Error, "[MaterialSwitcher] MaterialID não foi definido!")]
    [InlineData("Jaqueta", 0, true, LogLevel.Warning, "[MaterialSwitcher] Nenhuma textura atribuída para: Jaqueta")]
    [InlineData("Jaqueta", 3, false, LogLevel.Error, "[MaterialSwitcher] Material não atribuído.")]
    public void ATextureChoiceMissingPartsLogsWhy(string? id, int textures, bool material, LogLevel level, string message)
    {
        // The stored index 1 would be valid, so a missing texture can only come from the missing
        // part. Only errors are announced to the world beforehand; the warning for an empty row is
        // not.
        using var f = new Fixture(2, textures, s => s.SetInt("Jaqueta_texture", 1), id, material, level == LogLevel.Error ? message : null);
        Assert.Contains(f.Log, e => e.Level == level && e.Message == message);
        Assert.Null(f.Material.MainTexture);
        if (textures == 0)
        {
            f.Texture.TrocarTextura(1);
            // Stepping an empty row must not overwrite the choice: this fails only when the key
            // exists with a value other than the stored 1.
            Assert.False(f.World.Settings.HasKey("Jaqueta_texture") && f.World.Settings.GetInt("Jaqueta_texture") != 1);
        }
    }
}
