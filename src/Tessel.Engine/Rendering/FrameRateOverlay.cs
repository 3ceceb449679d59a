// A developer overlay (--fps, the bare "empty" scene): the frames per second, averaged over half a second,
// in the top-left corner over everything else. Needs: the render system's 2D canvas. Does not: measure the
// frame's parts (the benchmarks in bench/ do).
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

public sealed class FrameRateOverlay : WorldSystem
{
    private const float Window = 0.5f;

    private float seconds;
    private int frames;

    /// <summary>After the UI (200) and the ads (900).</summary>
    public override int Order => 1000;

    /// <summary>The figure shown: frames per second over the last half second.</summary>
    public int FramesPerSecond { get; private set; }

    protected internal override void Draw()
    {
        seconds += World.Time.UnscaledDeltaTime;
        frames++;
        if (seconds >= Window)
        {
            FramesPerSecond = (int)MathF.Round(frames / seconds);
            seconds = 0f;
            frames = 0;
        }

        var canvas = World.GetSystem<RenderSystem>().Canvas;
        canvas.DrawText(FramesPerSecond.ToString(CultureInfo.InvariantCulture) + " FPS", new Vector2(8f, 8f), 20f, new Color(0f, 0.89f, 0.19f));
    }
}
