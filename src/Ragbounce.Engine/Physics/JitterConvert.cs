// JitterConvert: conversions between System.Numerics and Jitter2's math types, kept inside the engine.
//
// Notes:
//   Both libraries lay their vectors and quaternions out as consecutive floats in the same order
//   (X, Y, Z[, W]), and both rotate a vector by q v q*, so the conversions are plain field copies.
using System.Numerics;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>Field-by-field conversions between the engine's math types and Jitter2's.</summary>
internal static class JitterConvert
{
    // A System.Numerics vector as a Jitter vector.
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);

    // A Jitter vector as a System.Numerics vector.
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    // A System.Numerics rotation as a Jitter quaternion.
    public static JQuaternion ToJ(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    // A Jitter quaternion as a System.Numerics rotation.
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
