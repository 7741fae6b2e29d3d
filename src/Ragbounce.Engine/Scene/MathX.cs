// MathX: small vector and rotation helpers shared by engine and game.
//
// Notes:
//   Euler angles are in degrees and apply Z, then X, then Y (roll, pitch, yaw), the order most
//   editors show; System.Numerics' CreateFromYawPitchRoll uses the same order.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Vector, angle and rotation helpers.</summary>
public static class MathX
{
    /// <summary>Degrees to radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Radians to degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    // A rotation from Euler angles in degrees (Z, then X, then Y).
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    // A rotation from Euler angles in degrees (Z, then X, then Y).
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    // Euler angles in degrees (each 0..360) that give the rotation back through Euler().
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

    // An angle in degrees brought into [0, 360).
    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    // Linear interpolation with t clamped to [0, 1].
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // Linear interpolation of vectors with t clamped to [0, 1].
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    // Spherical interpolation of rotations with t clamped to [0, 1].
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    // Pull a position toward a target by factor k over one step of length dt.
    public static Vector3 PullToward(Vector3 position, Vector3 target, float k, float dt) =>
        position + (target - position) * MathF.Min(1f, k * dt);

    // Pull a rotation toward a target by factor k over one step of length dt.
    public static Quaternion PullToward(Quaternion rotation, Quaternion target, float k, float dt) =>
        Quaternion.Slerp(rotation, target, MathF.Min(1f, k * dt));

    // Vector3.Transform under a shorter name: rotate v by q.
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
