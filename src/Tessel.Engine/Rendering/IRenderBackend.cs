using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>What a drawing backend does for the render system each frame: the window's or the headless one.</summary>
internal interface IRenderBackend : IDisposable
{
    I2DCanvas Canvas { get; }

    Vector2 ScreenSize { get; }

    /// <summary>Resets per-frame 2D state (scissors, recorded commands) before anything draws.</summary>
    void BeginFrame();

    /// <summary>Draws the 3D view of <paramref name="frame"/>'s camera.</summary>
    void Render(RenderFrame frame);
}
