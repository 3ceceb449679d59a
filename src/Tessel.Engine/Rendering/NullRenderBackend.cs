using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>The headless backend: no drawing, a recording canvas and a fixed screen size.</summary>
internal sealed class NullRenderBackend : IRenderBackend
{
    private readonly NullCanvas canvas = new();

    public I2DCanvas Canvas => canvas;

    public Vector2 ScreenSize => canvas.Size;

    public void BeginFrame() => canvas.BeginFrame();

    public void Render(RenderFrame frame)
    {
    }

    public void Dispose()
    {
    }
}
