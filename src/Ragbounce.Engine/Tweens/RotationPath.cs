// RotationPath: how a rotation tween given as Euler angles travels to its end.
namespace Ragbounce.Engine;

/// <summary>The way a rotation tween turns from its start to its end.</summary>
public enum RotationPath
{
    /// <summary>The shortest arc between the two orientations (a spherical blend). A half turn has two
    /// shortest arcs; which one is taken is not defined, so use <see cref="EulerAxes"/> to pick the direction.</summary>
    Shortest,
    /// <summary>Each Euler angle (degrees) turns on its own from the current angles, the short way round;
    /// an exact half turn goes the way its sign says (+180 counter-clockwise, −180 clockwise about the axis).</summary>
    EulerAxes,
}
