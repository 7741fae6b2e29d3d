// TransformTweens: tweens of a transform's position, rotation and scale.
//
// Notes:
//   "World" tweens write Position / Rotation, "local" ones LocalPosition / LocalRotation; scale is always
//   local. One-axis moves write only that coordinate each frame, so other code (or another tween) can move
//   the other two at the same time. Start values are read when the tween begins.
//   Tweens here die with the transform's object: deactivating or destroying it kills them.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Tweens of a <see cref="Transform"/>; every duration is in seconds of game time.</summary>
public static class TransformTweens
{
    // Move to a position in world space.
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Vector(transform, TweenProperty.Position, position, duration, false);

    // Move by an offset in world space from wherever the tween begins.
    public static Tween MoveBy(this Transform transform, Vector3 offset, float duration) =>
        Vector(transform, TweenProperty.Position, offset, duration, true);

    // Move to a position in the parent's space.
    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, localPosition, duration, false);

    // Move by an offset in the parent's space from wherever the tween begins.
    public static Tween LocalMoveBy(this Transform transform, Vector3 localOffset, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, localOffset, duration, true);

    // Move the world X coordinate to a value.
    public static Tween MoveXTo(this Transform transform, float x, float duration) => Axis(transform, TweenProperty.PositionAxis, 0, x, duration);

    // Move the world Y coordinate to a value.
    public static Tween MoveYTo(this Transform transform, float y, float duration) => Axis(transform, TweenProperty.PositionAxis, 1, y, duration);

    // Move the world Z coordinate to a value.
    public static Tween MoveZTo(this Transform transform, float z, float duration) => Axis(transform, TweenProperty.PositionAxis, 2, z, duration);

    // Move the local X coordinate to a value.
    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) => Axis(transform, TweenProperty.LocalPositionAxis, 0, x, duration);

    // Move the local Y coordinate to a value.
    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) => Axis(transform, TweenProperty.LocalPositionAxis, 1, y, duration);

    // Move the local Z coordinate to a value.
    public static Tween LocalMoveZTo(this Transform transform, float z, float duration) => Axis(transform, TweenProperty.LocalPositionAxis, 2, z, duration);

    // Turn to a rotation in world space along the shortest arc.
    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Turn(transform, TweenProperty.Rotation, rotation, duration);

    // Turn to Euler angles in degrees in world space.
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.EulerAxes
            ? TurnEuler(transform, TweenProperty.EulerRotation, eulerDegrees, duration)
            : Turn(transform, TweenProperty.Rotation, MathX.Euler(eulerDegrees), duration);

    // Turn to a rotation relative to the parent along the shortest arc.
    public static Tween LocalRotateTo(this Transform transform, Quaternion localRotation, float duration) =>
        Turn(transform, TweenProperty.LocalRotation, localRotation, duration);

    // Turn to Euler angles in degrees relative to the parent.
    public static Tween LocalRotateTo(this Transform transform, Vector3 localEulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        path == RotationPath.EulerAxes
            ? TurnEuler(transform, TweenProperty.LocalEulerRotation, localEulerDegrees, duration)
            : Turn(transform, TweenProperty.LocalRotation, MathX.Euler(localEulerDegrees), duration);

    // Scale to a local scale.
    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        Vector(transform, TweenProperty.LocalScale, localScale, duration, false);

    // Scale to the same local scale on all three axes.
    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration) =>
        Vector(transform, TweenProperty.LocalScale, new Vector3(uniformScale), duration, false);

    // Punch the local scale toward start + punch and back, vibrato swings over the duration, ending exactly at the start.
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchLocalScale, punch, duration, vibrato, elasticity);

    // Punch the local position toward start + punch and back, like PunchScale.
    public static Tween PunchMove(this Transform transform, Vector3 localPunch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchLocalPosition, localPunch, duration, vibrato, elasticity);

    // Kill every tween on this transform; returns how many.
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
