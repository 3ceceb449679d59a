namespace Tessel.Engine.Rendering;

/// <summary>A region of a texture drawn as a 2D image (source rectangle in texture pixels, top-left origin).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? source = null, string? name = null)
    {
        Texture = texture;
        Source = source ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public Rect Source { get; }
    public string Name { get; set; }
    public float Width => Source.Width;
    public float Height => Source.Height;

    public override string ToString() => Name;
}
