using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.UI;

/// <summary>
/// A screen-space overlay root for UI elements. The canvas is laid out at a reference resolution (1920×1080
/// by default) and scaled to the window, matching width and height by <see cref="MatchWidthOrHeight"/>
/// (0 = width, 1 = height, geometric blend between). Canvases draw in ascending <see cref="SortingOrder"/>.
/// A canvas inside another canvas is just part of it. A <see cref="CanvasRenderMode.WorldSpace"/> canvas floats at
/// its transform's world position (name plates, markers): its rectangle (<see cref="RectTransform.SizeDelta"/>,
/// centred on its pivot) faces the camera and shrinks with distance, one canvas unit being
/// <c>Transform.LossyScale.Y</c> metres; it is hidden while behind the camera.
/// </summary>
public sealed class Canvas : Component
{
    internal readonly List<UiNode> Nodes = [];
    internal int Sequence;

    public int SortingOrder { get; set; }

    /// <summary>Whether the gamepad's focus visits this canvas's controls (off for an in-game HUD).</summary>
    public bool Navigable { get; set; } = true;
    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>Distance in front of the camera at the last layout (world-space canvases; farther ones draw first).</summary>
    public float Depth { get; internal set; }
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Scale so the whole reference resolution fits the screen (the smaller of the width and height
    /// ratios) instead of blending them: on a screen narrower or wider than the reference, controls laid out
    /// for it keep their places and the spare room is added at the sides or at the top and bottom.</summary>
    public bool ExpandToFit { get; set; }

    /// <summary>Screen pixels per canvas unit at the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Scale factor for a screen size, as the layout pass computes it.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        if (ExpandToFit)
        {
            return MathF.Min(screen.X / r.X, screen.Y / r.Y);
        }

        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screen.X / r.X), lh = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2, lw + ((lh - lw) * m));
    }

    protected override void OnCreate() => RectTransform.Of(SceneObject);

    protected override void OnEnable() => World.GetSystem<UiSystem>().Register(this);

    protected override void OnDisable() => World.FindSystem<UiSystem>()?.Unregister(this);
}

public enum CanvasRenderMode
{
    ScreenSpaceOverlay,
    WorldSpace,
}
