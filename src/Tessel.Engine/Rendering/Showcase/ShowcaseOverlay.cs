// The 2D layer of the renderer's showcase scene. Needs: the render system's canvas and active camera. Does not:
// take part in any game scene.
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering.Showcase;

/// <summary>The showcase's 2D layer: a panel with accented text and a label floating over the lamp.</summary>
public sealed class ShowcaseOverlay : WorldSystem
{
    private static readonly Color Gold = Color.FromHex("#FFD479");

    public override int Order => 200;

    public Transform? LabelTarget { get; set; }

    protected internal override void Draw()
    {
        var render = World.FindSystem<RenderSystem>();
        if (render is null)
        {
            return;
        }

        var canvas = render.Canvas;
        canvas.FillRoundedRect(new Rect(20, 20, 430, 118), 14, new Color(0f, 0f, 0f, 0.55f));
        canvas.DrawText("Tessel - mostruário", new Vector2(36, 30), 30, Color.White);
        canvas.DrawText("Não foi possivel · ação · R$ 37,5", new Vector2(36, 70), 22, Gold);
        canvas.DrawText("Sombras, neblina e emissão", new Vector2(36, 102), 18, new Color(0.85f, 0.9f, 1f));
        var cam = render.ActiveCamera;
        if (cam is not null && LabelTarget is not null)
        {
            var p = cam.WorldToScreenPoint(LabelTarget.Position + new Vector3(0, 1.0f, 0));
            if (p.Z > 0)
            {
                const string text = "Lâmpada";
                var size = canvas.MeasureText(text, 20);
                var box = new Rect(p.X - (size.X / 2) - 8, p.Y - size.Y - 8, size.X + 16, size.Y + 8);
                canvas.FillRoundedRect(box, 6, new Color(1f, 1f, 1f, 0.8f));
                canvas.DrawText(text, new Vector2(box.X + 8, box.Y + 4), 20, Color.FromBytes(30, 30, 30));
            }
        }
    }
}
