// Gradient: a colour that changes along 0..1 (along a line, or over a particle's life).
namespace Ragbounce.Engine;

/// <summary>Colour keys along 0..1, blended linearly between keys (every channel, alpha included); before the first
/// key it holds the first colour, after the last the last one. Immutable once made: one may be shared freely.</summary>
public sealed class Gradient
{
    readonly float[] times;
    readonly Color[] colors;

    /// <summary>A gradient from keys: <paramref name="times"/> in rising order (equal times make a hard step) and one
    /// colour each; both arrays are copied. Throws <see cref="ArgumentException"/> for no keys, a count mismatch or a
    /// falling time. Allocates: make gradients at load.</summary>
    public Gradient(float[] times, Color[] colors)
    {
        if (times.Length == 0 || times.Length != colors.Length) throw new ArgumentException("a gradient needs one colour per key", nameof(colors));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("gradient keys must rise", nameof(times));
        this.times = (float[])times.Clone();
        this.colors = (Color[])colors.Clone();
    }

    /// <summary>A new gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1 (allocates).</summary>
    public static Gradient TwoColor(Color start, Color end) => new(TwoKeys, new[] { start, end });

    /// <summary>A new gradient that is <paramref name="c"/> everywhere (allocates).</summary>
    public static Gradient Solid(Color c) => new(OneKey, new[] { c });

    static readonly float[] OneKey = { 0f }, TwoKeys = { 0f, 1f };

    /// <summary>The colour at <paramref name="t"/>; outside the keys' span it is the nearest end key's colour.
    /// Allocates nothing.</summary>
    public Color Evaluate(float t)
    {
        if (t <= times[0]) return colors[0];
        int last = times.Length - 1;
        if (t >= times[last]) return colors[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            return span <= 0f ? colors[i] : Color.Lerp(colors[i - 1], colors[i], (t - times[i - 1]) / span);
        }
        return colors[last];
    }
}
