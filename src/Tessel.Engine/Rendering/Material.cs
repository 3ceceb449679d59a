using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Surface settings of a renderer: main colour ("_Color") and texture ("_MainTex"), named colour, float and texture
/// properties, and keywords. A material is an asset that many renderers share; a renderer's per-object copy is made
/// with the copy constructor. The "_EMISSION" keyword makes the surface glow with "_EmissionColor".
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private Vector2 textureScale = Vector2.One;
    private bool transparent;
    private bool unlit;

    public Material(string name = "Material")
    {
        Name = name;
        colors[ColorProperty] = Color.White;
    }

    public Material(Color color, string name = "Material")
        : this(name) => colors[ColorProperty] = color;

    /// <summary>An independent copy: changing it never touches <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var (k, v) in source.colors)
        {
            colors[k] = v;
        }

        foreach (var (k, v) in source.floats)
        {
            floats[k] = v;
        }

        foreach (var (k, v) in source.textures)
        {
            textures[k] = v;
        }

        keywords.UnionWith(source.keywords);
        textureScale = source.textureScale;
        transparent = source.transparent;
        unlit = source.unlit;
    }

    public string Name { get; set; }

    /// <summary>Bumps on every change, so batches built from this material know to rebuild.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Tiling of the main texture.</summary>
    public Vector2 MainTextureScale
    {
        get => textureScale;
        set => Change(ref textureScale, value);
    }

    /// <summary>Blended with alpha and drawn after opaque surfaces.</summary>
    public bool Transparent
    {
        get => transparent;
        set => Change(ref transparent, value);
    }

    /// <summary>Ignores lights and shadows (signs, sky props); fog still applies.</summary>
    public bool Unlit
    {
        get => unlit;
        set => Change(ref unlit, value);
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;

    public void SetColor(string name, Color value)
    {
        if (!colors.TryGetValue(name, out var old) || old != value)
        {
            colors[name] = value;
            Version++;
        }
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        if (!floats.TryGetValue(name, out var old) || old != value)
        {
            floats[name] = value;
            Version++;
        }
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? value)
    {
        if (!textures.TryGetValue(name, out var old) || !ReferenceEquals(old, value))
        {
            textures[name] = value;
            Version++;
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>The glow actually drawn: "_EmissionColor" while "_EMISSION" is on, else black.</summary>
    public Color EffectiveEmission => keywords.Contains(EmissionKeyword) ? GetColor(EmissionColorProperty) : Color.Black;

    public override string ToString() => Name;

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
