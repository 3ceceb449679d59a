namespace Tessel.Engine.UI;

/// <summary>
/// An image the UI can draw: a name, a size in pixels and whatever the drawing backend needs to find its pixels
/// (<see cref="Source"/>, e.g. a texture). A sprite whose backend object is missing draws as its tint colour.
/// </summary>
public sealed class UiSprite(string name, int width, int height, object? source = null)
{
    public string Name { get; } = name;
    public int Width { get; } = Math.Max(0, width);
    public int Height { get; } = Math.Max(0, height);
    public object? Source { get; set; } = source;

    public override string ToString() => Name;
}
