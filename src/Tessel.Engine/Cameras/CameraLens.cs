namespace Tessel.Engine.Cameras;

/// <summary>What a virtual camera hands to the real camera it drives.</summary>
public sealed class CameraLens
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;
}
