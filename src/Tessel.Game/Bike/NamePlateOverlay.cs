// Draws the name plates of other players' bikes over the 3D view, each at its plate's position: only for bikes the
// view can show (not behind a building, not past where the fog hides everything), fading out towards that reach.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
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

        float reach = MathF.Min(cam.EffectiveFarClipPlane, render.Settings.FogHidesBeyond);
        var eye = cam.Transform.Position;
        foreach (var plate in plates)
        {
            if (plate.Text.Length == 0) continue;
            var at = plate.Transform.Position;
            var p = cam.WorldToScreenPoint(at);
            if (p.Z <= 0) continue;
            float alpha = Shown(eye, at, reach);
            if (alpha <= 0f) continue;
            var size = render.Canvas.MeasureText(plate.Text, 20);
            var box = new Rect(p.X - (size.X / 2) - 8, p.Y - size.Y - 8, size.X + 16, size.Y + 8);
            render.Canvas.FillRoundedRect(box, 6, new Color(0f, 0f, 0f, 0.55f * alpha));
            render.Canvas.DrawText(plate.Text, new Vector2(box.X + 8, box.Y + 4), 20, new Color(1f, 1f, 1f, alpha));
        }
    }

    /// <summary>
    /// How much of a plate shows (0 to 1) seen from <paramref name="eye"/>: none past <paramref name="reach"/> or with a
    /// building or the ground between, fading over the last fifth of the reach.
    /// </summary>
    public static float Shown(Vector3 eye, Vector3 plate, float reach)
    {
        var to = plate - eye;
        float distance = to.Length();
        if (!(distance < reach)) return 0f;
        const int Scenery = (1 << Layers.Default) | (1 << Layers.Ground);
        // Short of the plate itself, so the bike's own surroundings (a kerb under it) never hide it.
        if (distance > 1f && Physics.Raycast(eye, to, distance - 0.5f, Scenery)) return 0f;
        return Math.Clamp((reach - distance) / (reach * 0.2f), 0f, 1f);
    }
}
