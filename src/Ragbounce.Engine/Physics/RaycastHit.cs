// RaycastHit: what a ray cast found.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>The nearest hit of a ray cast, in world space; a copy made by the query, valid as long as the collider lives.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the collider, in world space.</summary>
    public Vector3 Point;

    /// <summary>The surface normal at the hit, in world space (unit length).</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to the hit along the ray, in metres.</summary>
    public float Distance;

    /// <summary>The collider that was hit (null in a hit the cast did not fill, when it returned false).</summary>
    public Collider Collider;

    /// <summary>The rigid body that collider moves with, read now (not at the time of the hit); null for a static collider.</summary>
    public readonly RigidBody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the collider that was hit (null in an unfilled hit).</summary>
    public readonly Transform? Transform => Collider?.Transform;
}
