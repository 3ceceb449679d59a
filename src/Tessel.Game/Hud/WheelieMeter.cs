// The wheelie balance meter: a small upright bar beside the road while the local bike rides on its back wheel,
// its pitch as a marker that climbs the bar and the window a wheelie can be held in shaded, so the player sees
// when to ease the throttle (marker near the top of the window) and when to give it again (near the bottom).
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Core;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Game.Hud;

public sealed class WheelieMeter : Component
{
    /// <summary>Pitch at the bottom of the shaded window, degrees.</summary>
    public const float WindowLow = 30f;

    /// <summary>Pitch at the top of the shaded window, degrees; above it the bike goes on toward its tail.</summary>
    public const float WindowHigh = 65f;

    /// <summary>Pitch at the top of the bar (the bike standing upright), degrees.</summary>
    public const float Scale = 90f;

    private const float BarHeight = 260f;
    private const float BarWidth = 30f;

    private static readonly Color InWindow = UiTheme.Success;
    private static readonly Color OutOfWindow = UiTheme.Danger;

    public SceneObject? bar;
    public Image? window;
    public Image? marker;

    /// <summary>Height of a pitch on the bar, 0 at the bottom and 1 at the top.</summary>
    public static float Fraction(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch / Scale, 0f, 1f) : 0f;

    public static bool Inside(float pitch) => pitch >= WindowLow && pitch <= WindowHigh;

    protected override void OnFrame()
    {
        var bike = MotoController.Owner;
        var status = bike is { IsAlive: true } ? bike.GetComponent<MotoStatus>() : null;
        bool shown = bike is { IsAlive: true, isOnWheelie: true } && status is { dislodged.Value: false };
        if (bar is not null && bar.ActiveSelf != shown) bar.SetActive(shown);
        if (!shown || marker is null) return;
        float pitch = status!.wheelieAngle;
        marker.RectTransform.AnchoredPosition = new Vector2(0f, Fraction(pitch) * BarHeight);
        marker.Color = Inside(pitch) ? InWindow : OutOfWindow;
    }

    public static WheelieMeter Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Wheelie Meter", sortingOrder: 12);
        var meter = canvas.SceneObject.AddComponent<WheelieMeter>();
        var back = UiFactory.Panel(canvas.Transform, "Wheelie Bar", UiTheme.Panel with { A = 0.72f }, 10);
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(48f, 40f), new Vector2(BarWidth, BarHeight));

        var window = UiFactory.Panel(back.Transform, "Window", UiTheme.Success with { A = 0.35f }, 4);
        window.RaycastTarget = false;
        window.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, Fraction(WindowLow) * BarHeight), new Vector2(BarWidth - 6f, (Fraction(WindowHigh) - Fraction(WindowLow)) * BarHeight));
        window.RectTransform.Pivot = new Vector2(0.5f, 0f);

        var mark = UiFactory.Panel(back.Transform, "Pitch", InWindow, 3);
        mark.RaycastTarget = false;
        mark.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(BarWidth + 14f, 8f));
        mark.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        meter.bar = back.SceneObject;
        meter.window = window;
        meter.marker = mark;
        back.SceneObject.SetActive(false);
        return meter;
    }
}
