// Tweens: the static entry points to the running engine's tweens.
//
// Notes:
//   Everything here acts on EngineLoop.Current.Tweens. Property tweens live on their targets as
//   extension methods (TransformTweens, CameraTweens, FadeTweens); this class makes sequences and
//   tweens of any value through a getter and a setter.
//   A value tween calls the caller's delegates each frame; keep them in fields (made once) rather than
//   writing lambdas at each call, or each call allocates its closures.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Sequences, value tweens and pool control for the running engine.</summary>
public static class Tweens
{
    /// <summary>The running engine's tween manager.</summary>
    public static TweenManager Manager => EngineLoop.Require().Tweens;

    // Make room for this many tweens and sequences alive at once, so that play allocates nothing.
    public static void Reserve(int tweenCount, int sequenceCount) => Manager.Reserve(tweenCount, sequenceCount);

    // Start an empty sequence; fill it with Then, With, Wait, Call and Insert in the same frame.
    public static Sequence Sequence()
    {
        var m = Manager;
        return new Sequence(m, m.RentSequence());
    }

    // Tween a float read by get and written by set to a value over seconds of game time; key lets KillTarget find it.
    public static Tween Value(Func<float> get, Action<float> set, float to, float duration, object? key = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var m = Manager;
        var s = m.Rent(TweenProperty.FloatValue, key, null, duration);
        s.GetFloat = get;
        s.SetFloat = set;
        s.To.X = to;
        return new Tween(m, s);
    }

    // Tween a vector read by get and written by set to a value over seconds of game time.
    public static Tween Value(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, object? key = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var m = Manager;
        var s = m.Rent(TweenProperty.VectorValue, key, null, duration);
        s.GetVector = get;
        s.SetVector = set;
        s.To = new Vector4(to, 0f);
        return new Tween(m, s);
    }

    // Tween a colour read by get and written by set to a value over seconds of game time (each channel blends linearly).
    public static Tween Value(Func<Color> get, Action<Color> set, Color to, float duration, object? key = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var m = Manager;
        var s = m.Rent(TweenProperty.ColorValue, key, null, duration);
        s.GetColor = get;
        s.SetColor = set;
        s.To = new Vector4(to.R, to.G, to.B, to.A);
        return new Tween(m, s);
    }

    // Kill every tween on this exact target (a Transform, Camera, Image, CanvasGroup or value key); returns how many.
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);
}
