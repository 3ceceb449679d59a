// The scene side of one traffic vehicle: follows its driving state with a kinematic body (so a bike that hits
// it crashes), turns and spins its wheels near the camera and lights its brake lamps while braking.
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Physics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Traffic;

public sealed class TrafficVehicle : Component
{
    public TrafficVehicleState State { get; internal set; } = null!;

    public RigidBody? Body { get; internal set; }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public Transform[] Wheels { get; internal set; } = [];

    /// <summary>Within this distance of the active camera the wheels are drawn on their own and turn.</summary>
    public static float NearDistance { get; set; } = 40f;

    public bool IsNear { get; private set; }

    internal MeshRenderer[] WheelRenderers { get; set; } = [];

    public MeshRenderer? BodyRenderer { get; internal set; }

    /// <summary>Body meshes: far, far braking, near, near braking.</summary>
    internal Mesh[] Bodies { get; set; } = [];

    public bool BrakeLampsLit { get; private set; }

    /// <summary>Moves the body to the state's pose during this physics step; jump: put it there at once.</summary>
    internal void Follow(bool jump)
    {
        var pos = State.Position;
        var rot = State.Rotation;
        if (Body is { IsActiveAndEnabled: true } body && !jump)
        {
            body.MovePosition(pos);
            body.MoveRotation(rot);
        }
        else
        {
            Transform.SetPositionAndRotation(pos, rot);
        }
    }

    protected override void OnFrame()
    {
        var cam = World.FindSystem<RenderSystem>()?.ActiveCamera;
        bool near = cam is not null && Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) < NearDistance * NearDistance;
        bool braking = State.IsBraking;
        if (near != IsNear || braking != BrakeLampsLit)
        {
            if (near != IsNear)
            {
                foreach (var r in WheelRenderers) r.Enabled = near;
            }

            IsNear = near;
            BrakeLampsLit = braking;
            if (BodyRenderer is not null && Bodies.Length == 4) BodyRenderer.Mesh = Bodies[(near ? 2 : 0) + (braking ? 1 : 0)];
        }

        if (!near) return;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, State.SteerAngle * MathF.PI / 180f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, State.WheelAngle);
        for (int i = 0; i < Wheels.Length; i++) Wheels[i].LocalRotation = i < 2 ? steer * spin : spin;
    }
}
