// The texture rows of the clothing choices and the category icons, made once in code. The first texture of
// each row is the look riders had before choosing anything (yellow helmet, blue jacket, dark trousers).
using System.Numerics;
using Tessel.Engine.Rendering;

/// <summary>
/// Makes the clothing's textures and category icons in code, each row or icon on the first read of
/// its Value, after which every rider dressed shares the same objects. Rows are built by Striped
/// and Checkered, icons by Icon, which only wraps the drawing so that nothing is painted until it
/// is asked for. RiderWardrobe reads the rows and puts entry 0 on a new garment's material, so the
/// order within a row decides the default look.
/// </summary>
public static class ClothingTextures
{
    /// <summary>
    /// Both pattern helpers also pass Size / 8, here 8, so the pattern grows with the texture when
    /// this changes.
    /// </summary>
    private const int Size = 64;

    /// <summary>
    /// Passing the same colour twice, as the first entry does, gives a plain texture. Only the
    /// shell takes these; the visor has a material of its own.
    /// </summary>
    public static readonly Lazy<Texture[]> CapaceteIntegral = new(() =>
    [
        Striped("Capacete Amarelo", new(0.9f, 0.85f, 0.1f), new(0.9f, 0.85f, 0.1f)),
        Striped("Capacete Vermelho", new(0.8f, 0.1f, 0.1f), new(0.95f, 0.95f, 0.95f)),
        Checkered("Capacete Xadrez", new(0.95f, 0.95f, 0.95f), new(0.08f, 0.08f, 0.08f)),
        Striped("Capacete Preto", new(0.08f, 0.08f, 0.1f), new(0.9f, 0.75f, 0.1f)),
    ]);

    public static readonly Lazy<Texture[]> CapaceteAberto = new(() =>
    [
        Striped("Aberto Branco", new(0.92f, 0.92f, 0.9f), new(0.92f, 0.92f, 0.9f)),
        Striped("Aberto Verde", new(0.15f, 0.5f, 0.2f), new(0.1f, 0.3f, 0.12f)),
        Striped("Aberto Rosa", new(0.9f, 0.4f, 0.6f), new(0.95f, 0.95f, 0.95f)),
    ]);

    public static readonly Lazy<Texture[]> Bone = new(() =>
    [
        Striped("Boné Vermelho", new(0.75f, 0.1f, 0.1f), new(0.75f, 0.1f, 0.1f)),
        Striped("Boné Azul", new(0.1f, 0.2f, 0.6f), new(0.9f, 0.9f, 0.9f)),
    ]);

    public static readonly Lazy<Texture[]> Jaqueta = new(() =>
    [
        Striped("Jaqueta Azul", new(0.12f, 0.3f, 0.75f), new(0.12f, 0.3f, 0.75f)),
        Striped("Jaqueta Preta", new(0.1f, 0.1f, 0.12f), new(0.75f, 0.1f, 0.1f)),
        Striped("Jaqueta Laranja", new(0.85f, 0.4f, 0.1f), new(0.95f, 0.95f, 0.95f)),
        Checkered("Jaqueta Camuflada", new(0.25f, 0.32f, 0.18f), new(0.42f, 0.38f, 0.25f)),
    ]);

    public static readonly Lazy<Texture[]> Camiseta = new(() =>
    [
        Striped("Camiseta Branca", new(0.92f, 0.92f, 0.92f), new(0.92f, 0.92f, 0.92f)),
        Striped("Camiseta Listrada", new(0.9f, 0.9f, 0.9f), new(0.1f, 0.2f, 0.55f), vertical: false),
        Striped("Camiseta Amarela", new(0.95f, 0.8f, 0.1f), new(0.2f, 0.55f, 0.2f)),
    ]);

    public static readonly Lazy<Texture[]> Calca = new(() =>
    [
        Striped("Calça Escura", new(0.15f, 0.15f, 0.18f), new(0.15f, 0.15f, 0.18f)),
        Striped("Calça Jeans", new(0.2f, 0.3f, 0.5f), new(0.24f, 0.35f, 0.56f)),
        Striped("Calça Cargo", new(0.4f, 0.36f, 0.24f), new(0.36f, 0.32f, 0.2f)),
    ]);

    public static readonly Lazy<Texture[]> Bermuda = new(() =>
    [
        Striped("Bermuda Jeans", new(0.25f, 0.35f, 0.55f), new(0.25f, 0.35f, 0.55f)),
        Checkered("Bermuda Xadrez", new(0.7f, 0.15f, 0.15f), new(0.2f, 0.1f, 0.1f)),
    ]);

    /// <summary>
    /// Serves the full and the fingerless gloves alike, so an entry added here becomes a choice for
    /// both.
    /// </summary>
    public static readonly Lazy<Texture[]> Luvas = new(() =>
    [
        Striped("Luvas Pretas", new(0.1f, 0.1f, 0.1f), new(0.1f, 0.1f, 0.1f)),
        Striped("Luvas Vermelhas", new(0.75f, 0.1f, 0.1f), new(0.1f, 0.1f, 0.1f)),
    ]);

    public static readonly Lazy<Texture[]> Botas = new(() =>
    [
        Striped("Botas Marrons", new(0.2f, 0.12f, 0.08f), new(0.2f, 0.12f, 0.08f)),
        Striped("Botas Pretas", new(0.07f, 0.07f, 0.07f), new(0.4f, 0.4f, 0.4f), vertical: false),
    ]);

    public static readonly Lazy<Texture[]> Tenis = new(() =>
    [
        Striped("Tênis Branco", new(0.95f, 0.95f, 0.95f), new(0.95f, 0.95f, 0.95f)),
        Striped("Tênis Vermelho", new(0.8f, 0.12f, 0.12f), new(0.95f, 0.95f, 0.95f), vertical: false),
        Striped("Tênis Azul", new(0.1f, 0.3f, 0.8f), new(0.95f, 0.95f, 0.95f), vertical: false),
    ]);

    /// <summary>
    /// Positions in the icons are fractions of the side s. At 96 the circle ends at 48 + 38.4 =
    /// 86.4, just where the visor ends too (43.2 + 43.2). The visor is drawn second so that it lies
    /// over the shell.
    /// </summary>
    public static readonly Lazy<Sprite> IconeCapacete = Icon("Capacete", (p, s) =>
        p.FillCircle(new Vector2(s / 2, s / 2), s * 0.4f, Color.White).FillRect(new Rect(s * 0.45f, s * 0.38f, s * 0.45f, s * 0.2f), new Color(0.2f, 0.2f, 0.25f)));

    /// <summary>
    /// The two sleeves mirror each other about 0.5: 0.08 and 0.92 outside, 0.3 and 0.7 where they
    /// meet the body.
    /// </summary>
    public static readonly Lazy<Sprite> IconeJaqueta = Icon("Jaqueta", (p, s) =>
        p.FillRect(new Rect(s * 0.3f, s * 0.2f, s * 0.4f, s * 0.65f), Color.White)
         .FillTriangle(new Vector2(s * 0.3f, s * 0.2f), new Vector2(s * 0.08f, s * 0.6f), new Vector2(s * 0.3f, s * 0.6f), Color.White)
         .FillTriangle(new Vector2(s * 0.7f, s * 0.2f), new Vector2(s * 0.92f, s * 0.6f), new Vector2(s * 0.7f, s * 0.6f), Color.White));

    /// <summary>
    /// The legs start at 0.3, where the waistband ends (0.12 + 0.18), and leave a gap from 0.47 to
    /// 0.53 between them.
    /// </summary>
    public static readonly Lazy<Sprite> IconeCalca = Icon("Calca", (p, s) =>
        p.FillRect(new Rect(s * 0.28f, s * 0.12f, s * 0.44f, s * 0.18f), Color.White)
         .FillRect(new Rect(s * 0.28f, s * 0.3f, s * 0.19f, s * 0.6f), Color.White)
         .FillRect(new Rect(s * 0.53f, s * 0.3f, s * 0.19f, s * 0.6f), Color.White));

    public static readonly Lazy<Sprite> IconeLuvas = Icon("Luvas", (p, s) =>
    {
        p.FillRoundedRect(new Rect(s * 0.28f, s * 0.42f, s * 0.44f, s * 0.45f), s * 0.1f, Color.White);
        // Left edges fall at 0.29, 0.40, 0.51 and 0.62, so the last finger ends at 0.71, within
        // the palm's 0.72. Each reaches 0.48, past the palm's edge at 0.42, so the rounded corners
        // leave no gap.
        for (int f = 0; f < 4; f++) p.FillRoundedRect(new Rect(s * (0.29f + (f * 0.11f)), s * 0.14f, s * 0.09f, s * 0.34f), s * 0.04f, Color.White);
    });

    /// <summary>
    /// The foot starts at 0.62 while the shaft runs to 0.72; the overlap joins them in one shape.
    /// </summary>
    public static readonly Lazy<Sprite> IconeBotas = Icon("Botas", (p, s) =>
        p.FillRect(new Rect(s * 0.3f, s * 0.12f, s * 0.22f, s * 0.6f), Color.White)
         .FillRoundedRect(new Rect(s * 0.3f, s * 0.62f, s * 0.5f, s * 0.22f), s * 0.08f, Color.White));

    private static Texture Striped(string name, Color a, Color b, bool vertical = true) =>
        TextureGenerator.Stripes(Size, Size, Size / 8, a, b, vertical, name);

    private static Texture Checkered(string name, Color a, Color b) => TextureGenerator.Checker(Size, Size / 8, a, b, name);

    private static Lazy<Sprite> Icon(string name, Action<TexturePainter, float> draw) => new(() => TextureGenerator.Icon(96, "Icone" + name, draw));
}
