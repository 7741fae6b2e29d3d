// Particle: one live particle of a ParticleEffect, in world space.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>One particle: where it is, how it moves and how old it is. Read through <see cref="ParticleEffect.Particles"/>;
/// the effect writes them.</summary>
public struct Particle
{
    /// <summary>Position in world space.</summary>
    public Vector3 Position;

    /// <summary>Velocity in world space, m/s.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds of game time lived; the particle is removed once it reaches <see cref="Lifetime"/>.</summary>
    public float Age;

    /// <summary>Seconds of game time it lives in all (at least 0.01).</summary>
    public float Lifetime;

    /// <summary>Its size (edge of its square) at birth, in metres; see <see cref="ParticleEffect.SizeOf"/> for its size now.</summary>
    public float StartSize;

    /// <summary>The turn of its square about the view direction, in degrees: drawn at random (0–360) at birth and kept
    /// for its life.</summary>
    public float Rotation;
}
