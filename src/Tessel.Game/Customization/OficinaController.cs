// The workshop side of every networked bike. The owner's copy publishes `isOnShop` and is pinned to the
// workshop spot while it is true; the statics describe the local player's bike and its workshop camera.
// Bikes in the workshop vanish from the other players' view, and a player in the workshop sees no other bikes.
using System.Numerics;
using KestrelScripts;
using Tessel.Engine.Cameras;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;

public sealed class OficinaController : NetworkComponent
{
    private static readonly WorldStatic<OficinaController> owner = new();
    private static readonly WorldStatic<SceneObject> pivo = new();
    private static readonly WorldStatic<OrbitFollowCamera> orbit = new();
    private static readonly WorldStatic<float> radius = new();
    private static readonly WorldStatic<float> height = new();
    private static readonly WorldStatic<Vector3> pivoPosition = new();
    private static readonly WorldStatic<bool> onOficina = new();

    public Category[] categories = [];

    /// <summary>Control canvases the owner hides during a visit.</summary>
    public SceneObject[] ControllersCanvas = [];

    public readonly Replicated<bool> isOnShop = new(false);

    public SceneObject[] childs = [];
    public RigidBody? rb;
    public bool last;

    private readonly List<SceneObject> hiddenChildren = [];

    /// <summary>The workshop controller of the bike this peer owns; absent once that bike is destroyed.</summary>
    public static OficinaController? Owner
    {
        get => owner.Value;
        private set => owner.Value = value;
    }

    /// <summary>The local bike's camera pivot, its direct child "pivo camera".</summary>
    public static SceneObject? pivoCamera
    {
        get => pivo.Value;
        private set => pivo.Value = value;
    }

    /// <summary>The local bike's orbit follow camera.</summary>
    public static OrbitFollowCamera? orbitCamera
    {
        get => orbit.Value;
        private set => orbit.Value = value;
    }

    /// <summary>The orbit camera's middle ring and the pivot's local position as authored.</summary>
    public static float realRadius
    {
        get => radius.Value;
        private set => radius.Value = value;
    }

    public static float realHeight
    {
        get => height.Value;
        private set => height.Value = value;
    }

    public static Vector3 realPivoPosition
    {
        get => pivoPosition.Value;
        private set => pivoPosition.Value = value;
    }

    /// <summary>True while the local player is in the workshop.</summary>
    public static bool isOnOficina
    {
        get => onOficina.Value;
        set => onOficina.Value = value;
    }

    /// <summary>True on the copy that decides: the owner's, or a bike outside any session.</summary>
    private bool Owns => IsOwner || !IsSpawned;

    protected override void OnStart()
    {
        categories = [.. GetComponentsInChildren<Category>()];
        if (Owns && GetComponent<MotoController>() is not { computerRider: true }) Owner = this;
        childs = [.. Transform.Children.Select(t => t.SceneObject)];
        isOnShop.OnValueChanged += OnChanged;
        rb = GetComponent<RigidBody>();
        if (!Owns)
        {
            // A late joiner applies the other bike's workshop state at once.
            OnChanged(false, isOnShop.Value);
            return;
        }

        pivoCamera = Transform.Find(BikeCameraRig.PivotName)?.SceneObject;
        orbitCamera = Transform.Find(BikeCameraRig.OrbitCameraName)?.SceneObject.GetComponent<OrbitFollowCamera>();
        var ring = orbitCamera?.Rings[OrbitFollowCamera.Middle];
        realRadius = ring?.Radius ?? 0f;
        realHeight = ring?.Height ?? 0f;
        realPivoPosition = pivoCamera?.Transform.LocalPosition ?? Vector3.Zero;
    }

    private float? savedRecenterTime;

    protected override void OnDestroy()
    {
        isOnShop.OnValueChanged -= OnChanged;
        // A ride left during a visit: the next ride must not start "in the workshop" (it hides other bikes).
        if (Owns && (Owner is null || Owner == this)) isOnOficina = false;
    }

    /// <summary>Height of the bike's origin above the ground it stands on: its rear wheel's radius.</summary>
    public static float RideHeight(MotoController moto) =>
        moto.motoGeometry.rPhysicsWheel?.GetComponent<SphereCollider>()?.Radius ?? 0f;

    public void OnChanged(bool last, bool curr)
    {
        if (Owns)
        {
            if (OficinaSystem.Instance is { } system)
            {
                system.oficinaCanvas?.SetActive(curr);
                system.ControllerCanvas?.SetActive(!curr);
            }

            foreach (var c in ControllersCanvas) c?.SetActive(!curr);
            if (GetComponent<MotoStatus>() is { } status)
            {
                status.safeTime = 5f;
                status.Enabled = !curr;
            }

            // The spot is on the road; the bike's origin rides at axle height, a wheel's radius above it.
            if (OficinaSystem.Instance?.oficinaPlace is { IsAlive: true } place && GetComponent<MotoController>() is { } moto)
                SpawnPlacement.Place(moto, place.Transform.Position + new Vector3(0f, RideHeight(moto), 0f), Transform.Rotation);
            else if (OficinaSystem.Instance?.oficinaPlace is { IsAlive: true } spot) Transform.Position = spot.Transform.Position;
            HoldCameraHeading(curr);
            if (!curr)
            {
                ResetCamera();
            }
            else if (GetComponentInChildren<TrocarCamera>() is { } views && !views.isCamera1Active)
            {
                views.SwitchCamera();
            }

            return;
        }

        if (isOnOficina) return;
        SetChildren(!curr);
    }

    protected override void OnFrame()
    {
        bool owns = Owns;
        if (isOnShop.Value && owns) Pin();
        if (owns) isOnOficina = isOnShop.Value;
        bool local = isOnOficina;
        if (!owns && local != last)
        {
            if (local) SetChildren(false);
            else if (!isOnShop.Value) SetChildren(true);
        }

        last = local;
    }

    // During a visit the player turns the view by dragging to see a piece; the riding camera's return behind
    // the bike would swing it away again, so it waits until the visit ends.
    private void HoldCameraHeading(bool visiting)
    {
        if (orbitCamera is not { } cam) return;
        if (visiting && savedRecenterTime is null)
        {
            savedRecenterTime = cam.HeadingRecenterTime;
            cam.HeadingRecenterTime = 0f;
        }
        else if (!visiting && savedRecenterTime is { } time)
        {
            cam.HeadingRecenterTime = time;
            savedRecenterTime = null;
        }
    }

    /// <summary>Puts the local bike's workshop camera back to its authored middle ring and pivot, behind the bike.</summary>
    public static void ResetCamera()
    {
        if (orbitCamera is { } cam)
        {
            var ring = cam.Rings[OrbitFollowCamera.Middle];
            ring.Height = realHeight;
            ring.Radius = realRadius;
            cam.HorizontalValue = 0f; // a category view looked from its own side
        }

        pivoCamera?.Transform.LocalPosition = realPivoPosition;
    }

    /// <summary>Holds the bike on the spot: no sliding or turning, its own pitch, roll and height.</summary>
    private void Pin()
    {
        if (OficinaSystem.Instance?.oficinaPlace is not { IsAlive: true } place) return;
        if (rb is { IsAlive: true } body)
        {
            body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
            var w = body.AngularVelocity;
            body.AngularVelocity = new Vector3(w.X, 0f, w.Z);
        }

        var spot = place.Transform.Position;
        Transform.Position = new Vector3(spot.X, Transform.Position.Y, spot.Z);
        var own = Transform.EulerAngles;
        Transform.Rotation = Euler.ToQuaternion(new Vector3(own.X, place.Transform.EulerAngles.Y, own.Z));
    }

    // Showing the bike again wakes only the children that hiding put to sleep: some (the tricks not being
    // played) are meant to stay inactive, and waking them would pose the rider with every trick at once.
    private void SetChildren(bool active)
    {
        if (!active)
        {
            foreach (var c in childs)
            {
                if (c is not { IsAlive: true, ActiveSelf: true }) continue;
                c.SetActive(false);
                hiddenChildren.Add(c);
            }

            return;
        }

        foreach (var c in hiddenChildren)
        {
            if (c.IsAlive) c.SetActive(true);
        }

        hiddenChildren.Clear();
    }
}
