// Gradient: a colour that changes along 0..1 (along a line, or over a particle's life).
namespace Ragbounce.Engine;

/// <summary>Colour keys along 0..1, blended linearly between keys.</summary>
public sealed class Gradient
{
    readonly float[] times;
    readonly Color[] colors;

    // Make a gradient from keys (times 0..1 in rising order, one colour each).
    public Gradient(float[] times, Color[] colors)
    {
        if (times.Length == 0 || times.Length != colors.Length) throw new ArgumentException("a gradient needs one colour per key", nameof(colors));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("gradient keys must rise", nameof(times));
        this.times = (float[])times.Clone();
        this.colors = (Color[])colors.Clone();
    }

    // A gradient from one colour at 0 to another at 1.
    public static Gradient TwoColor(Color start, Color end) => new(TwoKeys, new[] { start, end });

    // A gradient of one colour.
    public static Gradient Solid(Color c) => new(OneKey, new[] { c });

    static readonly float[] OneKey = { 0f }, TwoKeys = { 0f, 1f };

    // The colour at t (clamped to 0..1).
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
