using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Rendering;

/// <summary>
/// A perspective view looking along its transform's forward (+Z). The enabled camera with the highest
/// <see cref="Depth"/> draws the frame; <see cref="Main"/> is the first enabled camera tagged "MainCamera".
/// Screen points are pixels with the origin at the top-left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private RenderSystem? system;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Among enabled cameras the highest depth draws.</summary>
    public float Depth { get; set; }

    /// <summary>Background colour; null uses the world's sky colour.</summary>
    public Color? BackgroundColor { get; set; }

    /// <summary>The main camera of the current world, or null.</summary>
    public static Camera? Main => World.Current?.FindSystem<RenderSystem>()?.MainCamera;

    /// <summary>Width over height of the screen it draws to.</summary>
    public float Aspect
    {
        get
        {
            var size = ScreenSize;
            return size.Y > 0 ? size.X / size.Y : 16f / 9f;
        }
    }

    public Vector2 ScreenSize => System.ScreenSize;

    /// <summary>Far plane after the quality level's draw-distance scale.</summary>
    public float EffectiveFarClipPlane => FarClipPlane * System.Quality.Current.DrawDistanceScale;

    private RenderSystem System => system ??= World.GetSystem<RenderSystem>();

    /// <summary>Screen pixel (top-left origin) of a world point; z is its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var unscaled = LocalFromWorld(world);
        var size = ScreenSize;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = unscaled.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = unscaled.X / (safeZ * t * Aspect);
        float ny = unscaled.Y / (safeZ * t);
        return new Vector3(((nx * 0.5f) + 0.5f) * size.X, (0.5f - (ny * 0.5f)) * size.Y, z);
    }

    /// <summary>True when the point is in front of the camera and inside the screen.</summary>
    public bool IsVisible(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        var size = ScreenSize;
        return p.Z > NearClipPlane && p.X >= 0 && p.Y >= 0 && p.X <= size.X && p.Y <= size.Y;
    }

    /// <summary>The ray from the camera through a screen pixel (top-left origin).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var size = ScreenSize;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float nx = ((screen.X / size.X) * 2f) - 1f;
        float ny = 1f - ((screen.Y / size.Y) * 2f);
        var dirLocal = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(dirLocal, Transform.Rotation)));
    }

    /// <summary>The point in the camera's frame (rotation and position only, scale ignored).</summary>
    private Vector3 LocalFromWorld(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    protected override void OnEnable() => System.Add(this);

    protected override void OnDisable() => System.Remove(this);
}
