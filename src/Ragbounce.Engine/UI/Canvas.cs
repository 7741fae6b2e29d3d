// Canvas: the root of a screen-space UI, scaled from a reference resolution.
//
// Notes:
//   The canvas keeps its transform at the screen's bottom-left corner with a scale of ScaleFactor, so
//   positions below it in reference units land on screen pixels. ScaleFactor blends, in log space,
//   between matching the width (MatchWidthOrHeight 0) and matching the height (1) of the reference.
//   A fitted canvas (FitInside) scales by the smaller of width and height over the reference instead, so
//   the whole reference layout always fits the window; its anchors then work on a safe area, the window
//   narrowed to at most SafeAspect (width over height) and centred: a portrait layout keeps to a centred
//   column on a wide monitor while the world beyond it shows at the sides.
//   Canvases draw in SortOrder (higher on top) and take the pointer in the reverse order; inside a
//   canvas, later siblings draw on top of earlier ones.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A screen-space UI root scaled from a reference resolution.</summary>
public sealed class Canvas : Component
{
    static readonly List<Canvas> Live = new(8);
    int laidOutVersion = -1, sortOrder;

    /// <summary>The resolution the layout was made for, in reference units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the reference width, 1 its height; values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Scale by the smaller of width and height over the reference, so the reference fits inside the window.</summary>
    public bool FitInside { get; set; }

    /// <summary>With FitInside, the widest the safe area gets (width over height); 0 lets it fill the window.</summary>
    public float SafeAspect { get; set; }

    /// <summary>The portrait design's reference width over height (1080x1920).</summary>
    public const float PortraitAspect = 1080f / 1920f;

    /// <summary>Draw order: higher sort orders draw on top and take the pointer first. A change on a running canvas
    /// moves it in <see cref="All"/> at once, after the canvases of its new order already there.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (value == sortOrder) return;
            sortOrder = value;
            if (Live.Remove(this)) Insert(this);
        }
    }

    /// <summary>Screen pixels per reference unit, as of the last <see cref="Layout"/>.</summary>
    public float ScaleFactor { get; private set; } = 0.5f;

    /// <summary>The canvas's size in reference units (the screen divided by ScaleFactor).</summary>
    public Vector2 ReferenceSize { get; private set; } = new(1080f, 1920f);

    /// <summary>The bottom-left corner of the safe area anchors place from, in reference units.</summary>
    public Vector2 SafeOrigin { get; private set; }

    /// <summary>The size of the safe area anchors place from, in reference units.</summary>
    public Vector2 SafeSize { get; private set; } = new(1080f, 1920f);

    /// <summary>Every running canvas, ordered by SortOrder (lowest first).</summary>
    public static IReadOnlyList<Canvas> All => Live;

    /// <summary>
    /// Screen pixels per reference unit: the width ratio and the height ratio blended in log space by
    /// <paramref name="match"/> (clamped to 0..1; 0 the width, 1 the height). 1 when any size is zero or
    /// negative. Pure.
    /// </summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>
    /// A new, unattached canvas for the portrait game UI: the 1080x1920 layout fitted inside the window,
    /// anchored in a centred portrait column. Add it to an object (AddComponent) to use it.
    /// </summary>
    public static Canvas Portrait(int sortOrder = 0) => new()
    {
        ReferenceResolution = new Vector2(1080f, 1920f),
        FitInside = true,
        SafeAspect = PortraitAspect,
        SortOrder = sortOrder,
    };

    /// <summary>
    /// The safe area of a fitted canvas of <paramref name="referenceSize"/> (reference units): the whole
    /// canvas when it is no wider than <paramref name="safeAspect"/> (width over height) or the aspect is 0
    /// or less, else a centred column of that aspect at full height. Pure.
    /// </summary>
    public static (Vector2 Origin, Vector2 Size) ComputeSafeArea(Vector2 referenceSize, float safeAspect)
    {
        if (safeAspect <= 0f || referenceSize.Y <= 0f || referenceSize.X / referenceSize.Y <= safeAspect) return (Vector2.Zero, referenceSize);
        float w = referenceSize.Y * safeAspect;
        return (new Vector2((referenceSize.X - w) * 0.5f, 0f), new Vector2(w, referenceSize.Y));
    }

    /// <summary>The largest scale at which the whole reference fits inside the screen (the smaller of the two ratios); 1 when any size is zero or negative. Pure.</summary>
    public static float ComputeFitScale(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        Insert(this);
        Layout();
    }

    // Put a canvas into the running list after every canvas of its sort order or lower.
    static void Insert(Canvas canvas)
    {
        int i = 0;
        while (i < Live.Count && Live[i].sortOrder <= canvas.sortOrder) i++;
        Live.Insert(i, canvas);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Live.Remove(this);

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (laidOutVersion != Screen.Version) Layout();
    }

    /// <summary>
    /// Scales the canvas for the current <see cref="Screen"/> size, puts its transform at the screen's
    /// bottom-left corner and places every anchored graphic below it again. Runs by itself on enable and in
    /// LateUpdate after the screen changed; call it after changing the reference, match or fit settings of
    /// a running canvas. Walks the hierarchy; allocates nothing. Frame thread.
    /// </summary>
    public void Layout()
    {
        laidOutVersion = Screen.Version;
        var screen = new Vector2(Screen.Width, Screen.Height);
        ScaleFactor = FitInside ? ComputeFitScale(screen, ReferenceResolution) : ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
        ReferenceSize = screen / ScaleFactor;
        (SafeOrigin, SafeSize) = FitInside ? ComputeSafeArea(ReferenceSize, SafeAspect) : (Vector2.Zero, ReferenceSize);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        PlaceAnchored(Transform);
    }

    // Re-place every anchored graphic below a transform.
    static void PlaceAnchored(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.SceneObject.GetComponent<Graphic>()?.ApplyAnchor();
            PlaceAnchored(child);
        }
    }

    /// <summary>
    /// The topmost button that would take the touch at a screen point (pixels, origin bottom-left), or
    /// null: canvases from the highest <see cref="SortOrder"/> down, later siblings before earlier ones,
    /// children before their parent; inactive objects, parts clipped away by a <see cref="Mask"/> and
    /// buttons that cannot take the pointer are passed over. Allocates nothing.
    /// </summary>
    public static Button? ButtonAt(Vector2 screen)
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var hit = ButtonBelow(Live[i].Transform, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    // The topmost button below a transform that takes the point, or null.
    static Button? ButtonBelow(Transform t, Vector2 screen)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        // What a mask clips away cannot be touched either.
        var mask = t.SceneObject.GetComponent<Mask>();
        bool clipped = mask != null && mask.Enabled && t.SceneObject.GetComponent<Graphic>() is Graphic mg && !mg.Contains(screen);
        // Later children draw on top, so they are asked first.
        for (int i = clipped ? -1 : t.ChildCount - 1; i >= 0; i--)
        {
            var hit = ButtonBelow(t.GetChild(i), screen);
            if (hit != null) return hit;
        }
        var b = t.SceneObject.GetComponent<Button>();
        if (b == null || !b.CanTakePointer()) return null;
        var g = b.TargetGraphic;
        return g != null && g.Contains(screen) ? b : null;
    }
}
