using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// A soft dark spot on the ground under a moving object, shown only at quality levels where moving renderers throw
/// no real shadow, so a bike or a car still sits on the road there. It is placed where a ray down from the object
/// meets the road or the static city (or at the object's own foot for things that never leave the road), fades as
/// the object rises, and goes when the object is too far from the camera for shadows to reach. Needs a render
/// system; does nothing where nothing is drawn.
/// </summary>
public sealed class BlobShadow : Component
{
    private static readonly Lazy<Mesh> Quad = new(() => Primitives.Plane(1f, 1f, 1, 1f, "BlobShadow"));
    private static readonly Lazy<Texture> SpotTexture = new(() => Blob(64));
    private const int GroundMask = (1 << Layers.Default) | (1 << Layers.Ground);

    /// <summary>The spot's width (across) and length (along the object's forward), metres.</summary>
    public Vector2 Size { get; set; } = new(1f, 2f);

    /// <summary>How dark the spot is under an object standing on the ground (0 to 1).</summary>
    public float Darkness { get; set; } = 0.55f;

    /// <summary>Over this height above the ground the spot has faded out.</summary>
    public float FadeHeight { get; set; } = 3f;

    /// <summary>The object never leaves the road (traffic): the spot lies at its own foot, with no ray cast.</summary>
    public bool OnOwnFoot { get; set; }

    private RenderSystem? render;
    private MeshRenderer? spot;
    private Material? material;
    private float shownAlpha = -1f;

    /// <summary>The spot drawn on the ground (made on first need).</summary>
    public MeshRenderer? SpotRenderer => spot;

    protected override void OnDisable()
    {
        if (spot is not null && spot.IsAlive) spot.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (spot is not null && spot.IsAlive) SceneObject.Destroy(spot.SceneObject);
    }

    protected override void OnAfterFrame()
    {
        render ??= World.GetSystem<RenderSystem>();
        var cam = render.ActiveCamera;
        var quality = render.Quality.Current;
        var at = Transform.Position;
        if (render.DrawsNothing || quality.MovingShadows || cam is null
            || Vector3.DistanceSquared(at, cam.Transform.Position) > quality.ShadowDistance * quality.ShadowDistance)
        {
            Hide();
            return;
        }

        Vector3 ground, normal = Vector3.UnitY;
        if (OnOwnFoot)
        {
            ground = at;
        }
        else if (Physics.Physics.Raycast(at + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, FadeHeight + 1.5f, GroundMask))
        {
            ground = hit.Point;
            normal = hit.Normal;
        }
        else
        {
            Hide();
            return;
        }

        float fade = Math.Clamp(1f - (MathF.Max(0f, at.Y - ground.Y - 0.5f) / FadeHeight), 0f, 1f);
        if (fade <= 0.01f)
        {
            Hide();
            return;
        }

        var s = Spot();
        // Lying on the ground, turned with the object's heading.
        var fwd = Transform.Forward;
        var along = Vector3.Normalize(fwd - (normal * Vector3.Dot(fwd, normal)) + new Vector3(0f, 0f, 1e-6f));
        var across = Vector3.Cross(normal, along);
        var basis = new Matrix4x4(
            across.X, across.Y, across.Z, 0f,
            normal.X, normal.Y, normal.Z, 0f,
            along.X, along.Y, along.Z, 0f,
            0f, 0f, 0f, 1f);
        var t = s.Transform;
        t.SetPositionAndRotation(ground + (normal * 0.03f), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
        t.LocalScale = new Vector3(Size.X, 1f, Size.Y);
        float alpha = Darkness * fade;
        if (MathF.Abs(alpha - shownAlpha) > 0.02f)
        {
            shownAlpha = alpha;
            material!.Color = new Color(0f, 0f, 0f, alpha);
        }

        if (!s.SceneObject.ActiveSelf) s.SceneObject.SetActive(true);
    }

    private MeshRenderer Spot()
    {
        if (spot is not null && spot.IsAlive) return spot;
        // Not a child: the spot lies flat on the ground whatever the object's own lean or pitch.
        var o = new SceneObject(World, SceneObject.Name + " Blob Shadow") { Layer = Layers.IgnoreRaycast };
        spot = o.AddComponent<MeshRenderer>();
        spot.Mesh = Quad.Value;
        material = new Material(new Color(0f, 0f, 0f, Darkness), "BlobShadow") { MainTexture = SpotTexture.Value, Transparent = true, Unlit = true };
        spot.SharedMaterial = material;
        spot.CastShadows = false;
        spot.ReceiveShadows = false;
        return spot;
    }

    // Even in the middle, where the object covers it, and softly fading over the outer half, where it shows.
    private static Texture Blob(int size)
    {
        var t = new Texture(size, size, "BlobShadow");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                float k = Math.Clamp((1f - d) / 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, k * k * (3f - (2f * k))).ToColor32());
            }
        }

        t.Apply();
        return t;
    }

    private void Hide()
    {
        if (spot is not null && spot.IsAlive && spot.SceneObject.ActiveSelf) spot.SceneObject.SetActive(false);
    }
}
