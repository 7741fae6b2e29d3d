// LineStrip: a flat ribbon through points in world space, facing the camera, with a colour gradient
// along its length and an optional (dotted, scrolling) material.
//
// Notes:
//   The material's main texture repeats once every TileLength world units along the line, and its
//   texture offset X shifts it along the line, so changing the offset every step makes the dots run.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A line renderer: a camera-facing ribbon through points in world space (the object's transform does not
/// move it), drawn each frame while the component is running and enabled; fewer than two points, or a line of no length, draws
/// nothing. Frame thread only.</summary>
public sealed class LineStrip : Component
{
    Vector3[] points = new Vector3[2];
    int count = 2;

    /// <summary>How many points the line has (default 2; negative reads as 0). Growing past the largest count so far
    /// reallocates the point array, keeping the points; set the largest count once at load to keep play
    /// allocation-free. Points past the old count keep whatever they held before.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, n);
            count = n;
        }
    }

    /// <summary>Width at the first point, in metres; the width runs to <see cref="EndWidth"/> in proportion to the length covered.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Width at the last point, in metres.</summary>
    public float EndWidth { get; set; } = 0.2f;

    /// <summary>The colour along the line by fraction of its length, from the first point (0) to the last (1), multiplied
    /// by the material's colour.</summary>
    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White);

    /// <summary>The material, shared (not copied): its colour tints the gradient, its texture and texture offset make
    /// running dots; null: plain gradient.</summary>
    public Material? Material { get; set; }

    /// <summary>Metres of line covered by one repeat of the material's texture (default 0.5; below 0.1 mm reads as 1).</summary>
    public float TileLength { get; set; } = 0.5f;

    /// <summary>Sets point <paramref name="index"/>, in world space; an index outside 0 to PositionCount − 1 is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) return;
        points[index] = position;
    }

    /// <summary>Point <paramref name="index"/>, in world space; zero for an index outside 0 to PositionCount − 1.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>The first <see cref="PositionCount"/> points, in world space: a view of the component's own array, good
    /// until PositionCount next grows.</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);
}
