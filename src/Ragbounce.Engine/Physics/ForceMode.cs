// ForceMode: how RigidBody.AddForce reads its vector.
namespace Ragbounce.Engine;

/// <summary>How a vector given to <see cref="RigidBody.AddForce"/> acts on the body.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons (mass units × units/s²), acting during the next physics step.</summary>
    Force,

    /// <summary>A continuous acceleration in units/s², acting during the next physics step whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse (mass units × units/s) that changes the velocity at once.</summary>
    Impulse,

    /// <summary>A change of velocity in units/s, at once and whatever the mass.</summary>
    VelocityChange,
}
