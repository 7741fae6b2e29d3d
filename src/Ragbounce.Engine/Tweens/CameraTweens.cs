// CameraTweens: tweens of a camera's lens.
namespace Ragbounce.Engine;

/// <summary>Tweens of a <see cref="Camera"/>; durations are in seconds of game time.</summary>
public static class CameraTweens
{
    /// <summary>
    /// Tweens the camera's vertical field of view to a value in degrees (not clamped) over
    /// <paramref name="duration"/> game seconds. Dies with the camera's object. A null camera throws
    /// <see cref="ArgumentNullException"/>, no running engine <see cref="InvalidOperationException"/>.
    /// Pooled: no allocation while the pool has room. Frame thread.
    /// </summary>
    public static Tween FieldOfViewTo(this Camera camera, float degrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var m = EngineLoop.Require().Tweens;
        var s = m.Rent(TweenProperty.FieldOfView, camera, camera.SceneObject, duration);
        s.To.X = degrees;
        return new Tween(m, s);
    }
}
