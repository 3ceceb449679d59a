// Draws the name plates of other players' bikes over the 3D view, each at its plate's position.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;

namespace KestrelScripts;

public sealed class NamePlateOverlay : WorldSystem
{
    private readonly List<NamePlateText> plates = [];

    public override int Order => 150;

    /// <summary>True while the live bikes are out of sight (a replay is watched): their plates are not drawn.</summary>
    public bool Hidden { get; set; }

    protected override void Draw()
    {
        var render = World.FindSystem<RenderSystem>();
        if (Hidden || render?.ActiveCamera is not { } cam || !render.IsWindowed) return;
        plates.Clear();
        foreach (var bike in World.GetSystem<BikeRegistry>().Bikes)
        {
            if (bike.NamePlate is { IsAlive: true } plate && plate.GetComponentInChildren<NamePlateText>() is { } text) plates.Add(text);
        }

        foreach (var plate in plates)
        {
            if (plate.Text.Length == 0) continue;
            var p = cam.WorldToScreenPoint(plate.Transform.Position);
            if (p.Z <= 0) continue;
            var size = render.Canvas.MeasureText(plate.Text, 20);
            var box = new Rect(p.X - (size.X / 2) - 8, p.Y - size.Y - 8, size.X + 16, size.Y + 8);
            render.Canvas.FillRoundedRect(box, 6, new Color(0f, 0f, 0f, 0.55f));
            render.Canvas.DrawText(plate.Text, new Vector2(box.X + 8, box.Y + 4), 20, Color.White);
        }
    }
}
