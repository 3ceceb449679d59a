// Whether the rider is on the bike. The owner's copy runs the crash tests (speed jump, rotation rate, pitch)
// each physics step and sets the replicated `dislodged`; every copy then plays the fall or the return once. The
// server spawns the networked ragdoll on the owner's request. Also publishes the pitch (`wheelieAngle`).
using System.Collections;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Mathematics;
using Tessel.Engine.Networking;
using Tessel.Engine.Physics;
using Tessel.Game.Sessions;

namespace KestrelScripts;

public sealed partial class MotoStatus : NetworkComponent
{
    public bool onBike = true;
    public readonly Replicated<bool> dislodged = new();

    /// <summary>Largest allowed change of speed between two frames, m/s.</summary>
    public float impactThreshold = 8f;

    /// <summary>Largest allowed rate of orientation change, degrees per second.</summary>
    public float angularThreshold = 400f;

    /// <summary>Name of the networked ragdoll template.</summary>
    public string? ragdollPrefab;

    public SceneObject? instantiatedRagdoll;
    public bool prevOnBike = true;
    public bool prevDislodged;
    public SceneObject? inactiveColliders;
    public MotoController? motoController;

    /// <summary>Name of the loose delivery bag template.</summary>
    public string? bagPrefab;

    public SceneObject? InstantiatedBag;
    public RigidBody? rb;
    public float lastSpeed;
    public Quaternion? lastV;
    public float safeTime;

    /// <summary>The follow camera on the main camera, found at set-up.</summary>
    public MotoCamera? MainCam;
    public float AngleLimit = 100f;
    public float wheelieAngle = 100f;

    /// <summary>Chassis velocity at the moment of the crash, written by the owner with `dislodged` so the server
    /// (and through the ragdoll every peer) launches the ragdoll with the owner's real velocity.</summary>
    public readonly Replicated<Vector3> crashVelocity = new Replicated<Vector3>().Accept(NetLimits.Velocity);

    /// <summary>Seconds without crash tests after getting back on.</summary>
    public const float SafeSeconds = 5f;

    public MotoStatus()
    {
        // A fall asks once; a handful a second is far more than any rider falls.
        SpawnRagdollServerRpc = DeclareServerCall<Vector3, Quaternion, int>(OnSpawnRagdollRequest)
            .Accept((position, _, client) => NetLimits.InWorld(position) && client >= 0)
            .Limit(1f, 3f);
        SendRagdollRef_ClientRpc = DeclareClientCall<ulong, ulong>(OnRagdollRef);
    }

    public ServerCall<Vector3, Quaternion, int> SpawnRagdollServerRpc { get; }

    public ClientCall<ulong, ulong> SendRagdollRef_ClientRpc { get; }

    private bool Owns => IsOwner || !IsSpawned;

    // The server role: a running server, or a bike outside any session (single scene, tests).
    private bool ActsAsServer => IsServer || !IsSpawned;

    protected override void OnStart()
    {
        motoController = GetComponent<MotoController>();
        rb = GetComponent<RigidBody>();
        prevDislodged = dislodged.Value;
        MainCam = World.FindWithTag(Tessel.Engine.Rendering.Camera.MainCameraTag)?.GetComponent<MotoCamera>();
        FindLateParts();
    }

    protected override void OnFrame()
    {
        if (dislodged.Value != prevDislodged)
        {
            if (dislodged.Value && Owns) Fall();
            else if (!dislodged.Value && prevDislodged) Return();
        }

        prevDislodged = dislodged.Value;
        WatchOrphanRagdoll(World.Time.DeltaTime);
        wheelieAngle = PitchOf(Transform.Rotation);
    }

    // The crash tests sample the chassis once per physics step: its pose and speed change only there, so a
    // rate read over physics time is the same at any frame rate (a frame may hold no step, or several).
    protected override void OnPhysicsStep()
    {
        if (!Owns || dislodged.Value || dislodged.Value != prevDislodged || rb is null) return;
        wheelieAngle = PitchOf(Transform.Rotation);
        CrashTests(rb.Velocity.Length(), Transform.Rotation, World.Time.FixedDeltaTime);
    }

    /// <summary>The bike was put somewhere by hand: the jump in pose and speed is no crash.</summary>
    public void Moved()
    {
        lastV = null;
        lastSpeed = rb?.Velocity.Length() ?? 0f;
    }

    /// <summary>Absolute pitch in degrees: the angle between the forward direction and its level heading.</summary>
    public static float PitchOf(Quaternion rotation)
    {
        float heading = Euler.FromQuaternion(rotation).Y;
        Vector3 level = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0f, heading, 0f));
        return Angles.Between(Vector3.Transform(Vector3.UnitZ, rotation), level);
    }

    /// <summary>One sample of the crash tests with speed s, rotation q and the time dt since the last sample.</summary>
    public void CrashTests(float s, Quaternion q, float dt)
    {
        if (safeTime > 0f)
        {
            lastSpeed = s;
            safeTime -= dt;
            lastV = q;
            return;
        }

        if (wheelieAngle > AngleLimit || MathF.Abs(lastSpeed - s) > impactThreshold)
        {
            Crash();
            return;
        }

        lastSpeed = s;
        if (lastV is { } before && dt > 0f)
        {
            float a = Angles.Between(before, q);
            if (a / dt > angularThreshold)
            {
                Crash();
                return;
            }
        }

        lastV = q;
    }

    private void Crash()
    {
        if (rb is not null) crashVelocity.Value = rb.Velocity;
        dislodged.Value = true;
        lastV = null;
    }

    private void Fall()
    {
        int client = (int)(IsSpawned ? NetworkManager!.LocalClientId : NetworkManager.ServerClientId);
        if (ActsAsServer) SpawnRagdollServidor(Transform.Position, Transform.Rotation, (ulong)client);
        else SpawnRagdollServerRpc.Invoke(Transform.Position, Transform.Rotation, client);

        Guarded("fall", () =>
        {
            if (inactiveColliders is not null)
            {
                SetWheelColliders(false);
                inactiveColliders.SetActive(true);
                motoController!.Enabled = false;
            }
            else
            {
                StartRoutine(ToggleController(false));
            }
        });
        Guarded("centre of mass", () => rb!.CenterOfMass = GetComponent<BoxCollider>()!.Center);
        DropBag();
    }

    private void Return()
    {
        Guarded("return", () =>
        {
            if (inactiveColliders is not null)
            {
                SetWheelColliders(true);
                inactiveColliders.SetActive(false);
                motoController!.Enabled = true;
            }
            else
            {
                StartRoutine(ToggleController(true));
            }
        });
        Guarded("centre of mass", () => rb!.CenterOfMass = motoController!.centerOfMassOffset);

        if (instantiatedRagdoll is not null)
        {
            // The server's despawn removes it everywhere; a client only forgets its copy.
            if (ActsAsServer) DespawnRagdoll();
            instantiatedRagdoll = null;
        }

        safeTime = SafeSeconds;
        lastSpeed = 0f;
        lastV = null;
        ReturnBag();
    }

    private void SetWheelColliders(bool on)
    {
        var g = motoController!.motoGeometry;
        g.fPhysicsWheel!.GetComponent<SphereCollider>()!.Enabled = on;
        g.rPhysicsWheel!.GetComponent<SphereCollider>()!.Enabled = on;
    }

    /// <summary>Waits 0.25 s, then switches the bike controller on or off.</summary>
    public IEnumerator ToggleController(bool on)
    {
        yield return Wait.Seconds(0.25f);
        if (motoController is not null) motoController.Enabled = on;
    }

    // A missing collider or reference on the way is logged; the remaining steps still run.
    private void Guarded(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            World.Log.Error($"MotoStatus ({step}): {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        if (InstantiatedBag is not null) SceneObject.Destroy(InstantiatedBag);
        if (ActsAsServer && instantiatedRagdoll is not null) DespawnRagdoll();
    }
}
