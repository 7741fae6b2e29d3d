// SplashDressing: gives the publisher's splash its look in the window: a canvas over everything the game
// scene draws while it loads behind, a dark full-screen backdrop, the publisher's emblem in the middle
// and the wordmark under it.
//
// Notes:
//   The splash scene comes from the game as bare objects (the fades, the timeline and the hand-over are
//   the game's); the layout is left to whoever shows it. Dress only touches a splash canvas that has no
//   canvas of its own, so a laid-out splash is left as it is.
//   The emblem is drawn once into a texture (there are no image files to ship): a fern frond that is
//   also a quill, green on a white rounded tile; the splash fades it from transparent white. A window
//   run draws it on a pool thread while the window opens (BeginEmblem); the first dressing takes it
//   from there.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Desktop;

/// <summary>Lays out the splash scene for the window.</summary>
internal static class SplashDressing
{
    /// <summary>Sort order of the splash canvas: over the game's canvases, under the pause menu.</summary>
    public const int SortOrder = 900;

    static Texture? emblem;
    static Task<Texture>? drawing;

    // Start drawing the emblem on a pool thread (it touches no GL), so the splash finds it made.
    public static void BeginEmblem() => drawing ??= Task.Run(() => MakeEmblem(EmblemSize));

    /// <summary>The emblem's texture size in pixels.</summary>
    public const int EmblemSize = 256;

    // Dress the splash whenever its scene loads, and now when it is the scene already up (a window run
    // loads its first scene while the window opens, before this is attached).
    public static void Attach(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.SceneLoaded += scene => DressIfSplash(engine, scene);
        if (engine.Scenes.ActiveScene is { } active) DressIfSplash(engine, active);
    }

    // Dress the splash canvas if the scene is the splash.
    static void DressIfSplash(EngineLoop engine, Scene scene)
    {
        if (scene.Name != SplashScene.Name) return;
        var canvas = engine.Scenes.Find("SplashCanvas");
        if (canvas != null) Dress(canvas);
    }

    // Give a bare splash canvas its canvas, backdrop, emblem and wordmark.
    public static void Dress(SceneObject splash)
    {
        ArgumentNullException.ThrowIfNull(splash);
        if (splash.GetComponent<Canvas>() != null) return;
        splash.AddComponent(Canvas.Portrait(SortOrder));
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < splash.Transform.ChildCount; i++)
        {
            var child = splash.Transform.GetChild(i).SceneObject;
            var image = child.GetComponent<Image>();
            if (image == null) continue;
            if (child.Name == "Backdrop")
            {
                image.FillsCanvas = true;
            }
            else if (child.Name == "PublisherImage")
            {
                image.Size = new Vector2(520, 520);
                image.Texture = emblem ??= drawing?.GetAwaiter().GetResult() ?? MakeEmblem(EmblemSize);
                image.Anchor = centre;
                image.AnchoredPosition = new Vector2(0, 90);
                var word = child.GetComponentInChildren<Text>();
                if (word != null)
                {
                    word.FontSize = 120;
                    word.Size = new Vector2(1000, 170);
                    word.Transform.LocalPosition = new Vector3(0, -390, 0);
                }
            }
        }
    }

    // Draw the publisher's emblem: a fern-frond quill on a white rounded tile, size pixels square.
    public static Texture MakeEmblem(int size)
    {
        var tex = new Texture(size, size, "publisher-emblem");
        var leaf = new Color(0.16f, 0.55f, 0.38f);
        var dark = new Color(0.1f, 0.32f, 0.24f);
        var tile = new Color(1f, 1f, 1f);
        var frond = new FrondShape();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Four samples a pixel for soft edges.
                float r = 0, g = 0, b = 0, a = 0;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + 0.25f + 0.5f * (s & 1)) / size, v = (y + 0.25f + 0.5f * (s >> 1)) / size;
                    if (!InRoundedSquare(u, v, 0.18f)) continue;
                    var c = tile;
                    int part = frond.Covers(new Vector2(u, v));
                    if (part == 1) c = leaf;
                    else if (part == 2) c = dark;
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    a += 1f;
                }
                if (a == 0) continue;
                tex.SetPixel(x, y, new Color(r / a, g / a, b / a, a / 4f));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    // Whether a point (0..1, origin top-left) lies in a square with rounded corners of the given radius.
    static bool InRoundedSquare(float u, float v, float radius)
    {
        float dx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - radius), 0f);
        float dy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - radius), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>The frond's stem, nib and leaflets, worked out once; a point far from a piece skips its test.</summary>
    sealed class FrondShape
    {
        // The stem is a gentle curve from the nib at bottom-left to the tip at top-right.
        static readonly Vector2 Start = new(0.24f, 0.82f), Control = new(0.34f, 0.36f), End = new(0.78f, 0.18f);
        const int StemSegments = 24, Leaflets = 11;
        const float StemHalfWidth = 0.012f, NibRadius = 0.035f;
        // Bounds are widened by this much, so a point the exact test would take is never skipped.
        const float Slack = 1e-3f;

        readonly Vector2[] stem = new Vector2[StemSegments + 1];
        readonly Vector2 stemMin, stemMax;
        readonly (Vector2 Centre, Vector2 Dir, float HalfLength, float HalfWidth, float Reach)[] leaflets = new (Vector2, Vector2, float, float, float)[Leaflets * 2];
        readonly Vector2 leafMin, leafMax;

        public FrondShape()
        {
            stem[0] = Start;
            stemMin = stemMax = Start;
            for (int i = 1; i <= StemSegments; i++)
            {
                stem[i] = Bezier(Start, Control, End, i / (float)StemSegments);
                stemMin = Vector2.Min(stemMin, stem[i]);
                stemMax = Vector2.Max(stemMax, stem[i]);
            }
            stemMin -= new Vector2(StemHalfWidth + Slack);
            stemMax += new Vector2(StemHalfWidth + Slack);
            leafMin = new Vector2(float.MaxValue);
            leafMax = new Vector2(float.MinValue);
            for (int i = 0; i < Leaflets; i++)
            {
                float t = 0.16f + 0.8f * i / (Leaflets - 1);
                var q = Bezier(Start, Control, End, t);
                var tangent = Vector2.Normalize(BezierTangent(Start, Control, End, t));
                var normal = new Vector2(-tangent.Y, tangent.X);
                float length = 0.17f * (1.08f - t * 0.75f);
                float width = length * 0.34f;
                for (int side = -1; side <= 1; side += 2)
                {
                    // Each leaflet leans toward the tip, a slim ellipse off the stem; its long half-axis bounds it.
                    var dir = Vector2.Normalize(normal * side + tangent * 0.75f);
                    float half = length * 0.55f;
                    var centre = q + dir * half;
                    float reach = half + Slack;
                    leaflets[i * 2 + (side + 1) / 2] = (centre, dir, half, width * 0.5f, reach * reach);
                    leafMin = Vector2.Min(leafMin, centre - new Vector2(reach));
                    leafMax = Vector2.Max(leafMax, centre + new Vector2(reach));
                }
            }
        }

        // What of the frond covers a point: 0 nothing, 1 a leaflet, 2 the stem or the nib.
        public int Covers(Vector2 p)
        {
            if (Inside(p, stemMin, stemMax))
            {
                var last = stem[0];
                for (int i = 1; i <= StemSegments; i++)
                {
                    var q = stem[i];
                    if (Near(p, last, q) && SegmentDistance(p, last, q) < StemHalfWidth) return 2;
                    last = q;
                }
            }
            if (Vector2.Distance(p, Start) < NibRadius && p.Y > Start.Y - 0.01f) return 2;
            if (!Inside(p, leafMin, leafMax)) return 0;
            foreach (var (centre, dir, half, halfWidth, reach) in leaflets)
            {
                var d = p - centre;
                if (d.LengthSquared() > reach) continue;
                float along = Vector2.Dot(d, dir) / half;
                float across = (d.X * -dir.Y + d.Y * dir.X) / halfWidth;
                if (along * along + across * across <= 1f) return 1;
            }
            return 0;
        }

        static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;

        // Whether a point is within the stem's half-width (and the slack) of a segment's box.
        static bool Near(Vector2 p, Vector2 a, Vector2 b) =>
            Inside(p, Vector2.Min(a, b) - new Vector2(StemHalfWidth + Slack), Vector2.Max(a, b) + new Vector2(StemHalfWidth + Slack));
    }

    // The distance from a point to a line segment.
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // A point on a quadratic curve.
    static Vector2 Bezier(Vector2 a, Vector2 b, Vector2 c, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * b + t * t * c;

    // The direction of a quadratic curve at t.
    static Vector2 BezierTangent(Vector2 a, Vector2 b, Vector2 c, float t) => 2 * (1 - t) * (b - a) + 2 * t * (c - b);
}
