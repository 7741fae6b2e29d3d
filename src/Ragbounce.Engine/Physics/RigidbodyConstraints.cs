// RigidbodyConstraints: the world axes along and about which a body may not move.
namespace Ragbounce.Engine;

/// <summary>Frozen world axes of a <see cref="RigidBody"/>: positions along and rotations about world X, Y, Z.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Nothing is frozen.</summary>
    None = 0,

    /// <summary>No motion along world X.</summary>
    FreezePositionX = 1 << 1,

    /// <summary>No motion along world Y.</summary>
    FreezePositionY = 1 << 2,

    /// <summary>No motion along world Z.</summary>
    FreezePositionZ = 1 << 3,

    /// <summary>No rotation about world X.</summary>
    FreezeRotationX = 1 << 4,

    /// <summary>No rotation about world Y.</summary>
    FreezeRotationY = 1 << 5,

    /// <summary>No rotation about world Z.</summary>
    FreezeRotationZ = 1 << 6,

    /// <summary>No motion along any world axis.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No rotation about any world axis.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Nothing moves.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
