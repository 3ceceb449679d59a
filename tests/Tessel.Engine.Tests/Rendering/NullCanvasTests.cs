/*
 * Checks NullCanvas, the canvas that draws nothing but can log its commands, together with the
 * text measuring of TextMetrics. Each test builds its own canvas and needs no window. Tests that
 * read Commands switch Recording on first; those that read only ClipRect or a measured size leave
 * it off.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Xunit;

namespace Tessel.Engine.Tests.Rendering;

public class NullCanvasTests
{
    [Fact]
    public void NestedScissorsIntersectAndPopRestoresTheOuterClip()
    {
        var canvas = new NullCanvas { Recording = true };
        canvas.PushScissor(new Rect(100, 100, 200, 200));
        // The clip is the overlap of both rects: x runs 250 to 300 and y runs 100 to 150, hence
        // 250, 100, 50, 50 below.
        canvas.PushScissor(new Rect(250, 50, 100, 100));
        canvas.FillRect(new Rect(0, 0, 10, 10), Color.Red);
        canvas.PopScissor();
        canvas.FillRect(new Rect(0, 0, 10, 10), Color.Red);
        canvas.PopScissor();
        canvas.PopScissor(); // unmatched pop is ignored
        canvas.FillRect(new Rect(0, 0, 10, 10), Color.Red);

        Assert.Equal(new Rect(250, 100, 50, 50), canvas.Commands[0].Clip);
        Assert.Equal(new Rect(100, 100, 200, 200), canvas.Commands[1].Clip);
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.Commands[2].Clip);
    }

    [Fact]
    public void DisjointScissorGivesAnEmptyClip()
    {
        var canvas = new NullCanvas();
        canvas.PushScissor(new Rect(0, 0, 10, 10));
        // Plain subtraction would give a width of 10 - 50 = -40, so the intersection has to stop
        // at zero.
        canvas.PushScissor(new Rect(50, 50, 10, 10));
        Assert.Equal(0f, canvas.ClipRect.Width);
        Assert.Equal(0f, canvas.ClipRect.Height);
    }

    [Fact]
    public void TextMeasureIsDeterministicAndScalesWithSize()
    {
        var canvas = new NullCanvas();
        var a = canvas.MeasureText("Não foi possivel", 20);
        var b = canvas.MeasureText("Não foi possivel", 40);
        Assert.Equal(a, canvas.MeasureText("Não foi possivel", 20));
        Assert.Equal(a.X * 2, b.X, 3);
        Assert.Equal(20f, a.Y);
        Assert.True(canvas.MeasureText("WWW", 20).X > canvas.MeasureText("iii", 20).X, "wide letters must measure wider than narrow ones");
    }

    /// <summary>
    /// Height is 1.2 times the size for each line break plus one size for the last line: two lines
    /// at size 10 give 12 + 10 = 22, three give 34.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("a\nbb", 2 * 0.56f * 10, 10 * 1.2f + 10)]
    [InlineData("ação\n\nR$ 37,5", -1f, (2 * 10 * 1.2f) + 10)]
    public void TextMeasureHandlesLines(string text, float width, float height)
    {
        var size = TextMetrics.Measure(text, 10);
        // A negative width marks a case where only the height is checked.
        if (width >= 0)
        {
            Assert.Equal(width, size.X, 3);
        }

        Assert.Equal(height, size.Y, 3);
    }

    [Fact]
    public void RecordingKeepsTextAndIsClearedEachFrame()
    {
        var canvas = new NullCanvas { Recording = true };
        canvas.DrawText("R$ 37,5", new Vector2(5, 6), 18, Color.White);
        Assert.Equal("R$ 37,5", Assert.Single(canvas.Commands).Text);
        canvas.BeginFrame();
        Assert.Empty(canvas.Commands);
    }
}
