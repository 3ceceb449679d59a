using System.Numerics;

namespace Tessel.Engine.Physics;

/// <summary>What a ray cast found: the nearest collider along the ray.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the hit point, pointing back toward the ray origin's side.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray origin to the hit point.</summary>
    public float Distance { get; internal set; }

    public Collider? Collider { get; internal set; }

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public readonly Core.Transform? Transform => Collider?.Transform;
}
