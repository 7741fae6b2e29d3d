// TransformTweens: tweens of a transform's position, rotation and scale.
//
// Notes:
//   "World" tweens write Position / Rotation, "local" ones LocalPosition / LocalRotation; scale is always
//   local. One-axis moves write only that coordinate each frame, so other code (or another tween) can move
//   the other two at the same time. Start values are read when the tween begins.
//   Tweens here die with the transform's object: deactivating or destroying it kills them.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>
/// Tweens of a <see cref="Transform"/>. Every duration is in game seconds (0, negative or NaN: straight to
/// the end at the first step); start values are read when a tween begins, after its delay. Each tween dies
/// with the transform's object. A null transform throws <see cref="ArgumentNullException"/>, no running
/// engine <see cref="InvalidOperationException"/>. Tweens come from the engine's pool, so none allocates
/// while the pool has room. Frame thread.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a position in world space, writing <see cref="Transform.Position"/> each frame.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Vector(transform, TweenProperty.Position, position, duration, false);

    /// <summary>Moves by a world-space offset from wherever the object is when the tween begins (each loop of a restart goes back there).</summary>
    public static Tween MoveBy(this Transform transform, Vector3 offset, float duration) =>
        Vector(transform, TweenProperty.Position, offset, duration, true);

    /// <summary>Moves to a position in the parent's space, writing <see cref="Transform.LocalPosition"/>.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, localPosition, duration, false);

    /// <summary>Moves by an offset in the parent's space from the local position the tween begins at.</summary>
    public static Tween LocalMoveBy(this Transform transform, Vector3 localOffset, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, localOffset, duration, true);

    /// <summary>Moves the world X coordinate to a value, writing only X each frame, so Y and Z stay free for other code.</summary>
    public static Tween MoveXTo(this Transform transform, float x, float duration) => Axis(transform, TweenProperty.PositionAxis, 0, x, duration);

    /// <summary>Moves the world Y coordinate to a value, writing only Y; as <see cref="MoveXTo"/>.</summary>
    public static Tween MoveYTo(this Transform transform, float y, float duration) => Axis(transform, TweenProperty.PositionAxis, 1, y, duration);

    /// <summary>Moves the world Z coordinate to a value, writing only Z; as <see cref="MoveXTo"/>.</summary>
    public static Tween MoveZTo(this Transform transform, float z, float duration) => Axis(transform, TweenProperty.PositionAxis, 2, z, duration);

    /// <summary>Moves the local X coordinate to a value, writing only X of <see cref="Transform.LocalPosition"/>.</summary>
    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) => Axis(transform, TweenProperty.LocalPositionAxis, 0, x, duration);

    /// <summary>Moves the local Y coordinate to a value; as <see cref="LocalMoveXTo"/>.</summary>
    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) => Axis(transform, TweenProperty.LocalPositionAxis, 1, y, duration);

    /// <summary>Moves the local Z coordinate to a value; as <see cref="LocalMoveXTo"/>.</summary>
    public static Tween LocalMoveZTo(this Transform transform, float z, float duration) => Axis(transform, TweenProperty.LocalPositionAxis, 2, z, duration);

    /// <summary>Turns to a world rotation along the shortest arc (a spherical blend); the rotation is normalised first.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Turn(transform, TweenProperty.Rotation, rotation, duration);

    /// <summary>
    /// Turns to world Euler angles in degrees: along the shortest arc, or with
    /// <see cref="RotationPath.EulerAxes"/> each angle on its own the short way round from the current
    /// angles (an exact half turn the way its sign says).
    /// </summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.EulerAxes
            ? TurnEuler(transform, TweenProperty.EulerRotation, eulerDegrees, duration)
            : Turn(transform, TweenProperty.Rotation, MathX.Euler(eulerDegrees), duration);

    /// <summary>Turns to a rotation relative to the parent along the shortest arc; as the world form.</summary>
    public static Tween LocalRotateTo(this Transform transform, Quaternion localRotation, float duration) =>
        Turn(transform, TweenProperty.LocalRotation, localRotation, duration);

    /// <summary>Turns to Euler angles in degrees relative to the parent; paths as the world form.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 localEulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.EulerAxes
            ? TurnEuler(transform, TweenProperty.LocalEulerRotation, localEulerDegrees, duration)
            : Turn(transform, TweenProperty.LocalRotation, MathX.Euler(localEulerDegrees), duration);

    /// <summary>Scales to a local scale (the scale is always local).</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        Vector(transform, TweenProperty.LocalScale, localScale, duration, false);

    /// <summary>Scales to the same local scale on all three axes.</summary>
    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration) =>
        Vector(transform, TweenProperty.LocalScale, new Vector3(uniformScale), duration, false);

    /// <summary>
    /// Swings the local scale toward start + <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// times (at least 1) over the duration, each swing lower, and ends exactly on the start scale.
    /// <paramref name="elasticity"/> (clamped to 0..1) is how far the backward swings go past the start.
    /// Linear unless another ease is set.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchLocalScale, punch, duration, vibrato, elasticity);

    /// <summary>Swings the local position toward start + <paramref name="localPunch"/> and back, ending exactly where it began; as <see cref="PunchScale"/>.</summary>
    public static Tween PunchMove(this Transform transform, Vector3 localPunch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchLocalPosition, localPunch, duration, vibrato, elasticity);

    /// <summary>
    /// Kills every tween whose target is this transform (those inside sequences too), completing them when
    /// asked; returns how many. Tweens on its children are left. A null transform kills none; no running
    /// engine throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform == null ? 0 : EngineLoop.Require().Tweens.KillTarget(transform, complete);

    static Tween Vector(Transform transform, TweenProperty property, Vector3 value, float duration, bool relative)
    {
        var (m, s) = Rent(transform, property, duration);
        s.Relative = relative;
        if (relative) s.By = new Vector4(value, 0f);
        else s.To = new Vector4(value, 0f);
        return new Tween(m, s);
    }

    static Tween Axis(Transform transform, TweenProperty property, int axis, float value, float duration)
    {
        var (m, s) = Rent(transform, property, duration);
        s.Axis = axis;
        s.To.X = value;
        return new Tween(m, s);
    }

    static Tween Turn(Transform transform, TweenProperty property, Quaternion rotation, float duration)
    {
        var (m, s) = Rent(transform, property, duration);
        s.RotationTo = Quaternion.Normalize(rotation);
        return new Tween(m, s);
    }

    static Tween TurnEuler(Transform transform, TweenProperty property, Vector3 eulerDegrees, float duration)
    {
        var (m, s) = Rent(transform, property, duration);
        s.To = new Vector4(eulerDegrees, 0f);
        s.RotationTo = MathX.Euler(eulerDegrees);
        return new Tween(m, s);
    }

    static Tween Punch(Transform transform, TweenProperty property, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var (m, s) = Rent(transform, property, duration);
        s.PunchAmount = punch;
        s.Vibrato = Math.Max(1, vibrato);
        s.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        s.Ease = Ease.Linear; // the swing shape is the punch itself
        return new Tween(m, s);
    }

    static (TweenManager, TweenState) Rent(Transform transform, TweenProperty property, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var m = EngineLoop.Require().Tweens;
        return (m, m.Rent(property, transform, transform.SceneObject, duration));
    }
}
