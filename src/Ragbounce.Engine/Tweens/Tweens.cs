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
    /// <summary>The running engine's tween manager; throws <see cref="InvalidOperationException"/> when no engine runs.</summary>
    public static TweenManager Manager => EngineLoop.Require().Tweens;

    /// <inheritdoc cref="TweenManager.Reserve(int, int)"/>
    public static void Reserve(int tweenCount, int sequenceCount) => Manager.Reserve(tweenCount, sequenceCount);

    /// <summary>
    /// Starts an empty sequence on the running engine; fill it with Then, With, Insert, Wait and Call in
    /// the same frame (its clock runs from this frame's tween phase). Taken from the pool: no allocation
    /// unless the pool is full (it then grows, with a warning). No engine running throws
    /// <see cref="InvalidOperationException"/>, as every call here does. Frame thread.
    /// </summary>
    public static Sequence Sequence()
    {
        var m = Manager;
        return new Sequence(m, m.RentSequence());
    }

    /// <summary>
    /// Tweens a float, read once by <paramref name="get"/> when the tween begins and written by
    /// <paramref name="set"/> every frame, to <paramref name="to"/> over <paramref name="duration"/> game
    /// seconds (0, negative or NaN: straight to the end at the first step). <paramref name="key"/> is what
    /// <see cref="KillTarget"/> finds it by. Bound to no object: use <see cref="Tween.BindTo"/> or it
    /// outlives the scene. Null delegates throw; keep them in fields, as a lambda written at each call
    /// allocates. Pooled, frame thread, no engine throws, as <see cref="Sequence"/>.
    /// </summary>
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

    /// <summary>Tweens a vector, each component blending; as the float form.</summary>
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

    /// <summary>Tweens a colour, each channel (alpha included) blending linearly under the ease; as the float form.</summary>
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

    /// <inheritdoc cref="TweenManager.KillTarget(object, bool)"/>
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);
}
