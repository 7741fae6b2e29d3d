// Particle: one live particle of a ParticleEffect, in world space.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>One particle: where it is, how it moves and how old it is.</summary>
public struct Particle
{
    /// <summary>Position in world space.</summary>
    public Vector3 Position;

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds of game time lived.</summary>
    public float Age;

    /// <summary>Seconds of game time it lives in all.</summary>
    public float Lifetime;

    /// <summary>Its size at birth, in world units.</summary>
    public float StartSize;

    /// <summary>Spin in degrees.</summary>
    public float Rotation;
}
