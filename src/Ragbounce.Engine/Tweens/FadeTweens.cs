// FadeTweens: alpha and colour tweens of UI images and canvas groups.
//
// Notes:
//   An image's alpha fade leaves its red, green and blue alone each frame, so a colour set meanwhile keeps.
namespace Ragbounce.Engine;

/// <summary>Fades of <see cref="Image"/> and <see cref="CanvasGroup"/>; durations are in seconds of game time.</summary>
public static class FadeTweens
{
    /// <summary>
    /// Fades the image's colour alpha to a value (0 clear, 1 opaque; not clamped) over
    /// <paramref name="duration"/> game seconds, writing only the alpha so a colour set meanwhile keeps.
    /// Dies with the image's object. Null throws <see cref="ArgumentNullException"/>, no running engine
    /// <see cref="InvalidOperationException"/>. Pooled: no allocation while the pool has room. Frame thread.
    /// </summary>
    public static Tween FadeTo(this Image image, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        var m = EngineLoop.Require().Tweens;
        var s = m.Rent(TweenProperty.ImageAlpha, image, image.SceneObject, duration);
        s.To.X = alpha;
        return new Tween(m, s);
    }

    /// <summary>Blends the image's whole colour, alpha included, channel by channel to a colour; as <see cref="FadeTo(Image, float, float)"/> otherwise.</summary>
    public static Tween ColorTo(this Image image, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        var m = EngineLoop.Require().Tweens;
        var s = m.Rent(TweenProperty.ImageColor, image, image.SceneObject, duration);
        s.To = new System.Numerics.Vector4(color.R, color.G, color.B, color.A);
        return new Tween(m, s);
    }

    /// <summary>Fades a canvas group's alpha, and so everything under it, to a value (0 clear, 1 opaque; a group at 0 takes no touches); as <see cref="FadeTo(Image, float, float)"/> otherwise.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        var m = EngineLoop.Require().Tweens;
        var s = m.Rent(TweenProperty.GroupAlpha, group, group.SceneObject, duration);
        s.To.X = alpha;
        return new Tween(m, s);
    }
}
