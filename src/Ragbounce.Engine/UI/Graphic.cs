// Graphic: the base of the UI elements that draw a rectangle of the screen (images and labels).
//
// Notes:
//   A UI element lives under a Canvas. Its transform's world position is its point on the screen in
//   pixels (origin bottom-left, Y up); its local position and Size are in the canvas's reference units,
//   because the canvas scales itself from the reference resolution. Pivot says which point of the
//   rectangle sits on that position (0.5, 0.5: the centre).
//   With an Anchor set, the canvas places the element: its local position becomes the anchor's point
//   of the canvas's safe area (0..1 of its width and height; the whole canvas unless the canvas is
//   fitted) plus AnchoredPosition, so edge-hugging elements stay at
//   the edge whatever the window's shape.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A UI element that covers a rectangle of the screen.</summary>
public abstract class Graphic : Component
{
    Vector2? anchor;
    Vector2 anchoredPosition;
    bool fills;

    /// <summary>Width and height in reference units.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The point of the rectangle on the transform's position (0..1 each way, from bottom-left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The element's colour; its alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A tint a button applies for its hover and press looks (multiplied with Color).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The point of the canvas (0..1 of its width and height) the element is placed from, or null.</summary>
    public Vector2? Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            ApplyAnchor();
        }
    }

    /// <summary>Whether the canvas sizes and places the element to cover all of it (a backdrop), whatever
    /// the window's shape; Anchor and Size are then the canvas's to set.</summary>
    public bool FillsCanvas
    {
        get => fills;
        set
        {
            fills = value;
            if (value) anchor ??= new Vector2(0.5f, 0.5f);
            ApplyAnchor();
        }
    }

    /// <summary>Offset from the anchor point, in reference units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            ApplyAnchor();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => ApplyAnchor();

    // Place the element from its anchor (no anchor: leave the transform alone).
    internal void ApplyAnchor()
    {
        if (anchor is not Vector2 a || SceneObject == null) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        if (fills)
        {
            // A little over the canvas, so no edge pixel is left uncovered by rounding.
            Size = canvas.ReferenceSize + new Vector2(8f, 8f);
            Transform.LocalPosition = new Vector3(canvas.ReferenceSize * 0.5f, Transform.LocalPosition.Z);
            return;
        }
        var p = canvas.SafeOrigin + a * canvas.SafeSize + anchoredPosition;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, local.Z);
    }

    /// <summary>
    /// The rectangle on the screen in pixels (origin bottom-left): X, Y of its bottom-left corner, Z its
    /// width, W its height, from the transform's world position, its lossy scale (sign dropped), the
    /// pivot and <see cref="Size"/>. Rotation is ignored.
    /// </summary>
    public Vector4 GetScreenRect()
    {
        var pos = Transform.Position;
        var scale = Transform.LossyScale;
        float w = Size.X * MathF.Abs(scale.X), h = Size.Y * MathF.Abs(scale.Y);
        return new Vector4(pos.X - Pivot.X * w, pos.Y - Pivot.Y * h, w, h);
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside <see cref="GetScreenRect"/>, edges included.</summary>
    public bool Contains(Vector2 screen)
    {
        var r = GetScreenRect();
        return screen.X >= r.X && screen.X <= r.X + r.Z && screen.Y >= r.Y && screen.Y <= r.Y + r.W;
    }

    /// <summary>The product of the alphas of every enabled <see cref="CanvasGroup"/> on this object and above it (1 with none); the element's own <see cref="Color"/> alpha is not included.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }
}
