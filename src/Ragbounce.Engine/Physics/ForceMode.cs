// ForceMode: how RigidBody.AddForce reads its vector.
namespace Ragbounce.Engine;

/// <summary>How a vector given to <see cref="RigidBody.AddForce"/> acts on the body.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons (mass units × m/s²), gathered until the next physics step and acting during that step only.</summary>
    Force,

    /// <summary>An acceleration in m/s², whatever the mass, gathered and acting like <see cref="Force"/>.</summary>
    Acceleration,

    /// <summary>An impulse (mass units × m/s) that changes the velocity at once, by impulse / mass.</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, at once and whatever the mass.</summary>
    VelocityChange,
}
