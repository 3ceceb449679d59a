/*
 * Checks the value behaviour of Material: copying, the emission keyword, the version counter and
 * reads of unset properties. The tests work on materials alone, without a world or a renderer, and
 * read each result straight after the change.
 */
using Tessel.Engine.Rendering;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void CopyIsIndependentOfItsSource()
    {
        var tex = TextureGenerator.Solid(Color.Red);
        var asset = new Material(Color.Gray, "Paint") { MainTexture = tex };
        asset.SetColor(Material.EmissionColorProperty, new Color(255, 150, 0));
        asset.EnableKeyword("_A");
        // The copy takes over name, colours, texture and keywords, but later writes must not reach
        // the source. Each kind is therefore changed on the copy, and the source is then checked
        // for its old values.
        var copy = new Material(asset);

        copy.Color = Color.Blue;
        copy.MainTexture = null;
        copy.DisableKeyword("_A");
        copy.EnableKeyword(Material.EmissionKeyword);
        copy.SetColor(Material.EmissionColorProperty, Color.Red);

        Assert.Equal(Color.Gray, asset.Color);
        Assert.Same(tex, asset.MainTexture);
        Assert.True(asset.IsKeywordEnabled("_A"));
        Assert.False(asset.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(new Color(255, 150, 0), asset.GetColor(Material.EmissionColorProperty));
        Assert.Equal("Paint", copy.Name);
    }

    [Fact]
    public void EmissionGlowsOnlyWhileTheKeywordIsOn()
    {
        var m = new Material();
        m.SetColor(Material.EmissionColorProperty, new Color(255, 150, 0));
        // The colour is stored but counts as black while the keyword is off. Switching the keyword
        // off later brings black back without the colour being cleared.
        Assert.Equal(Color.Black, m.EffectiveEmission);
        m.EnableKeyword(Material.EmissionKeyword);
        Assert.True(m.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(new Color(255, 150, 0), m.EffectiveEmission);
        m.DisableKeyword(Material.EmissionKeyword);
        Assert.False(m.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(Color.Black, m.EffectiveEmission);
    }

    [Fact]
    public void VersionMovesOnlyOnRealChanges()
    {
        var m = new Material();
        // Compared as a difference, so the test does not depend on the number a new material
        // starts with.
        int v = m.Version;
        m.Color = Color.White; // unchanged
        m.DisableKeyword("_X"); // was not on
        Assert.Equal(v, m.Version);
        m.EnableKeyword("_X");
        m.SetFloat("_Glossiness", 0.5f);
        // Two real changes, a keyword switched on and a float set, raise the version by one each.
        // Writes that change nothing must not raise it.
        Assert.Equal(v + 2, m.Version);
    }

    [Fact]
    public void MissingPropertiesReadAsDefaults()
    {
        var m = new Material();
        Assert.False(m.HasProperty("_Nope"));
        Assert.True(m.HasProperty(Material.ColorProperty));
        // Reading an unset property gives black, 0 or null instead of throwing, so only
        // HasProperty can tell an unset value from one set to the same default.
        Assert.Equal(Color.Black, m.GetColor("_Nope"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        Assert.Null(m.GetTexture("_Nope"));
    }
}
