// MathX: small vector and rotation helpers shared by engine and game.
//
// Notes:
//   Euler angles are in degrees and apply Z, then X, then Y (roll, pitch, yaw), the order most
//   editors show; System.Numerics' CreateFromYawPitchRoll uses the same order.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Vector, angle and rotation helpers. Pure functions: any thread, no allocation. Euler angles are in degrees, applied
/// Z, then X, then Y (see the notes in this file).</summary>
public static class MathX
{
    /// <summary>Multiply an angle in degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply an angle in radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>A rotation from Euler angles in degrees: <paramref name="z"/> about Z first, then <paramref name="x"/> about
    /// X, then <paramref name="y"/> about Y (axes fixed in the parent's space).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>A rotation from Euler angles in degrees held in a vector (X, Y, Z), as <see cref="Euler(float, float, float)"/>.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in 0–360, that give the rotation back through <see cref="Euler(Vector3)"/>
    /// (not necessarily the angles it was made from). The quaternion is normalised first; near X = ±90° the turn about
    /// the vertical is all put into Y and Z reads 0.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for R = Ry * Rx * Rz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: put the whole turn about the vertical into Y.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0 (included) to 360 (excluded); NaN and infinities give NaN.</summary>
    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>Linear interpolation from <paramref name="a"/> at t = 0 to <paramref name="b"/> at t = 1, t clamped to 0–1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Linear interpolation of vectors, t clamped to 0–1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Spherical interpolation of rotations along the shorter arc, t clamped to 0–1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>A position moved toward <paramref name="target"/> by the fraction <paramref name="k"/> × <paramref name="dt"/>
    /// (k per second, dt in seconds), at most all the way: an easing follow that depends on the step length. No
    /// lower clamp: a negative k or dt pushes away.</summary>
    public static Vector3 PullToward(Vector3 position, Vector3 target, float k, float dt) =>
        position + (target - position) * MathF.Min(1f, k * dt);

    /// <summary>A rotation turned toward <paramref name="target"/> by the fraction <paramref name="k"/> × <paramref name="dt"/>
    /// of the way (at most all of it), along the shorter arc.</summary>
    public static Quaternion PullToward(Quaternion rotation, Quaternion target, float k, float dt) =>
        Quaternion.Slerp(rotation, target, MathF.Min(1f, k * dt));

    /// <summary>The vector <paramref name="v"/> rotated by <paramref name="q"/> (<c>Vector3.Transform(v, q)</c>); q should be unit length.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
