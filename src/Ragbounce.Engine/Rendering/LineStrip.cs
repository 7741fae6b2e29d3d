// LineStrip: a flat ribbon through points in world space, facing the camera, with a colour gradient
// along its length and an optional (dotted, scrolling) material.
//
// Notes:
//   The material's main texture repeats once every TileLength world units along the line, and its
//   texture offset X shifts it along the line, so changing the offset every step makes the dots run.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A line renderer: a camera-facing ribbon through points in world space.</summary>
public sealed class LineStrip : Component
{
    Vector3[] points = new Vector3[2];
    int count = 2;

    /// <summary>How many points the line has.</summary>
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

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth { get; set; } = 0.2f;

    /// <summary>The colour from the first point (0) to the last (1).</summary>
    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White);

    /// <summary>The material: its colour tints the gradient; its texture and offset make dots.</summary>
    public Material? Material { get; set; }

    /// <summary>World units covered by one repeat of the material's texture.</summary>
    public float TileLength { get; set; } = 0.5f;

    // Set point i, in world space.
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) return;
        points[index] = position;
    }

    // Point i, in world space.
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>The points, in world space (the first PositionCount are used).</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);
}
