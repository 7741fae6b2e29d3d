// AltitudeMarks: what the player watches on the final rise: a mark with its height every 25 m, clouds
// drifting past, and the best height's line, which flashes when the body beats it.
//
// Notes:
//   Everything is made at load and only moved during the rise, so the rise allocates nothing. The marks
//   stand a few units behind the body as the camera sees it, square to its view, and every frame each is
//   fitted to the view at its depth: its bar spans the whole width (no end shows, in a tall phone window
//   or a wide desktop one) and its number keeps to its side of the body but never leaves the picture,
//   drawn smaller in a window too narrow for it. The numbers are drawn from one atlas of digits, each
//   glyph a quad whose material shows one cell. Clouds drift past behind the marks. Outside the final
//   jump the whole set is hidden.
//   The best height is the stored best when the final jump begins, in whole metres.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>One mark of the rise: a bar across the view with a number on it.</summary>
public sealed class AltitudeRow
{
    /// <summary>The mark's root, at the bar's middle; the bar and the label hang below it.</summary>
    public required Transform root;

    /// <summary>The bar, stretched across the view.</summary>
    public required Transform bar;

    /// <summary>The label: the glyphs in a row from its origin to the right.</summary>
    public required Transform label;

    /// <summary>The glyphs' materials and objects, left to right.</summary>
    public required Material[] glyphs;

    /// <summary>The glyphs' objects, left to right.</summary>
    public required SceneObject[] glyphObjects;

    /// <summary>Where the label would sit, along the bar from the body (negative: to its left), in metres.</summary>
    public float labelAt;

    /// <summary>The bar's thickness.</summary>
    public float barThickness = 0.07f;

    /// <summary>The number shown (−1: none yet) and how many glyphs it takes.</summary>
    public int metres = -1, used;
}

/// <summary>Height marks, passing clouds and the best-height line shown during the final rise.</summary>
public sealed class AltitudeMarks : Component
{
    /// <summary>Metres between two marks.</summary>
    public const int Step = 25;

    /// <summary>Glyphs per mark: up to four digits and an M.</summary>
    public const int GlyphCount = 5;

    /// <summary>A glyph's width and height in metres, and the distance from one glyph's middle to the next's.</summary>
    public const float GlyphWidth = 0.62f, GlyphHeight = 0.93f;

    /// <summary>The share of the view's half width a label keeps inside (the rest is margin).</summary>
    public const float Inside = 0.86f;

    /// <summary>How far behind the body, along the camera's view, the marks stand.</summary>
    public const float Behind = 4f;

    /// <summary>Seconds the best line flashes when beaten.</summary>
    public const float FlashTime = 0.6f;

    /// <summary>The run director whose final jump shows the set.</summary>
    public MainSystem main = null!;

    /// <summary>The marks, lowest first.</summary>
    public AltitudeRow[] marks = Array.Empty<AltitudeRow>();

    /// <summary>The clouds that drift past.</summary>
    public Transform[] clouds = Array.Empty<Transform>();

    /// <summary>The best height's line.</summary>
    public AltitudeRow? bestLine;

    /// <summary>The best line's material (gold, white while it flashes).</summary>
    public Material? bestMaterial;

    static readonly Color Gold = new(1f, 0.84f, 0.2f, 0.9f);
    static readonly Vector3 Across = new(MathF.Cos(55f * MathF.PI / 180f), 0f, -MathF.Sin(55f * MathF.PI / 180f));
    static readonly Vector3 Away = new(MathF.Sin(55f * MathF.PI / 180f), 0f, MathF.Cos(55f * MathF.PI / 180f));

    bool shown, beaten;
    int best = -1;
    float flash;

    /// <summary>Whether the set is showing (the final jump is on).</summary>
    public bool Showing => shown;

    /// <summary>The best height the rise is measured against, in metres (−1 before a rise).</summary>
    public int Best => best;

    /// <summary>Whether the body has passed the best line in this rise.</summary>
    public bool Beaten => beaten;

    /// <inheritdoc/>
    protected override void Awake() => Show(false);

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (main == null || main.playerRigs.Count == 0) return;
        if (!main.final)
        {
            if (shown) Show(false);
            return;
        }
        var hip = main.ReturnHip().Position;
        if (!shown)
        {
            Show(true);
            best = Math.Max(0, Settings.GetInt("Higher"));
            beaten = hip.Y >= best;
            flash = 0f;
            for (int i = 0; i < marks.Length; i++) marks[i].metres = -1;
            PlaceBest();
            for (int i = 0; i < clouds.Length; i++) clouds[i].Position = CloudAt(hip, hip.Y + 8f + i * 9f, i);
        }

        // The marks stand square to the camera's view (turned by its heading only, so they stay level).
        var cam = Camera.Main;
        var away = Away;
        if (cam != null)
        {
            var f = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
            var flat = new Vector3(f.X, 0f, f.Z);
            if (flat.LengthSquared() > 1e-6f) away = Vector3.Normalize(flat);
        }
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(away.X, away.Z));
        var behind = new Vector3(hip.X, 0f, hip.Z) + away * Behind;
        var view = cam != null ? cam.WorldToCameraMatrix() : Matrix4x4.Identity;
        int first = (int)MathF.Floor(hip.Y / Step) - 1;
        for (int i = 0; i < marks.Length; i++)
        {
            var row = marks[i];
            int metres = (first + i) * Step;
            bool on = metres > 0;
            if (row.root.SceneObject.ActiveSelf != on) row.root.SceneObject.SetActive(on);
            if (!on) continue;
            row.root.SetPositionAndRotation(new Vector3(behind.X, metres, behind.Z), facing);
            if (row.metres != metres)
            {
                row.metres = metres;
                row.used = SetNumber(row.glyphs, row.glyphObjects, metres);
            }
            Fit(row, cam, view);
        }

        for (int i = 0; i < clouds.Length; i++)
        {
            var c = clouds[i].Position;
            if (c.Y < hip.Y - 16f) clouds[i].Position = CloudAt(hip, c.Y + clouds.Length * 9f, i);
        }

        if (bestLine != null && bestMaterial != null && best > 0)
        {
            bestLine.root.SetPositionAndRotation(new Vector3(behind.X, best, behind.Z), facing);
            if (!beaten && hip.Y >= best)
            {
                beaten = true;
                flash = FlashTime;
            }
            float f = 0f;
            if (flash > 0f)
            {
                flash = MathF.Max(0f, flash - Time.Delta);
                f = flash / FlashTime;
                bestMaterial.Color = Color.Lerp(Gold, Color.White, f);
            }
            bestLine.barThickness = 0.12f * (1f + 3f * f);
            Fit(bestLine, cam, view);
        }
    }

    // Fit a placed mark to the view at its depth: the bar across the whole width, the label on its side of
    // the body and inside the picture, smaller where the picture is too narrow for it.
    static void Fit(AltitudeRow row, Camera? cam, in Matrix4x4 view)
    {
        float half = 8f, x = 0f;
        if (cam != null)
        {
            var c = Vector3.Transform(row.root.Position, view);
            if (c.Z > 0.5f)
            {
                half = c.Z * Camera.Aspect / cam.FocalScale();
                x = c.X;
            }
        }
        row.bar.LocalPosition = new Vector3(-x, 0f, 0f);
        row.bar.LocalScale = new Vector3(2.5f * half, row.barThickness, row.barThickness);
        // The label's extent along the bar, from its origin: half a glyph to the left of the first glyph's
        // middle, to the right edge of the last.
        float width = row.used * GlyphWidth;
        float room = 2f * Inside * half;
        float scale = MathF.Min(1f, room / MathF.Max(width, 1e-3f));
        float lo = -Inside * half - x, hi = Inside * half - x - width * scale;
        float at = Math.Clamp(row.labelAt < 0f ? row.labelAt - width * scale : row.labelAt, lo, MathF.Max(lo, hi));
        row.label.LocalPosition = new Vector3(at + 0.5f * GlyphWidth * scale, row.label.LocalPosition.Y, 0f);
        row.label.LocalScale = new Vector3(scale, scale, 1f);
    }

    // A cloud's place at height y: alternately left and right of the body, behind it.
    static Vector3 CloudAt(Vector3 hip, float y, int i)
    {
        float side = (i & 1) == 0 ? -7f : 6f;
        return new Vector3(hip.X, y, hip.Z) + Across * (side + (i % 3)) + Away * (9f + 2f * (i % 2));
    }

    void PlaceBest()
    {
        if (bestLine == null || bestMaterial == null) return;
        bool on = best > 0;
        bestLine.root.SceneObject.SetActive(on);
        bestMaterial.Color = Gold;
        bestLine.barThickness = 0.12f;
        if (on) bestLine.used = SetNumber(bestLine.glyphs, bestLine.glyphObjects, best);
    }

    void Show(bool on)
    {
        shown = on;
        for (int i = 0; i < marks.Length; i++) marks[i].root.SceneObject.SetActive(on);
        for (int i = 0; i < clouds.Length; i++) clouds[i].SceneObject.SetActive(on);
        bestLine?.root.SceneObject.SetActive(on && best > 0);
    }

    // Show a whole number of metres ("25M", "1250M") on a row of glyphs; unused glyphs are hidden. Returns
    // the number of glyphs used.
    static int SetNumber(Material[] row, SceneObject[] objects, int metres)
    {
        Span<int> digits = stackalloc int[GlyphCount];
        int n = 0;
        int v = Math.Clamp(metres, 0, 9999);
        do
        {
            digits[n++] = v % 10;
            v /= 10;
        }
        while (v > 0 && n < GlyphCount - 1);
        for (int i = 0; i < row.Length; i++)
        {
            bool used = i <= n;
            if (objects[i].ActiveSelf != used) objects[i].SetActive(used);
            if (!used) continue;
            int cell = i < n ? digits[n - 1 - i] : DigitAtlas.M;
            row[i].MainTextureOffset = new Vector2(cell / (float)DigitAtlas.Cells, 0f);
        }
        return n + 1;
    }
}

/// <summary>An atlas of bold digits and an M, drawn in code: one cell each, side by side.</summary>
public static class DigitAtlas
{
    /// <summary>The cell of the letter M (the digits are cells 0 to 9).</summary>
    public const int M = 10;

    /// <summary>The number of cells.</summary>
    public const int Cells = 11;

    /// <summary>A cell's size in pixels.</summary>
    public const int CellWidth = 32, CellHeight = 48;

    // Segments of a seven-segment digit: a b c d e f g (top, top right, bottom right, bottom, bottom left, top left, middle).
    static readonly int[] Segments = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };

    static readonly Lock gate = new();
    static Texture? shared;

    /// <summary>The atlas every altitude mark shares, made on first use (it never changes). A headless run,
    /// which draws nothing, gets one blank pixel instead (see <see cref="Scenes.GameScenes.Headless"/>), kept
    /// apart from the atlas, so a later run with a window still draws the digits.</summary>
    public static Texture Shared
    {
        get
        {
            lock (gate)
            {
                if (Scenes.GameScenes.Headless) return Scenes.GameScenes.Undrawn;
                return shared ??= Build();
            }
        }
    }

    // Make the atlas: white glyphs with a dark edge on a clear ground.
    public static Texture Build()
    {
        var t = new Texture(CellWidth * Cells, CellHeight, "digits");
        for (int y = 0; y < CellHeight; y++)
            for (int x = 0; x < t.Width; x++)
            {
                int cell = x / CellWidth;
                // The quads sample the atlas with V up, so rows are drawn from the bottom.
                var p = new Vector2((x % CellWidth + 0.5f) / CellWidth, (y + 0.5f) / CellHeight);
                float d = Distance(cell, p) * CellHeight;
                float ink = Math.Clamp(0.5f - d, 0f, 1f);
                float edge = Math.Clamp(0.5f - (d - 2.5f), 0f, 1f);
                var c = Color.Lerp(new Color(0.1f, 0.1f, 0.18f, edge * 0.9f), Color.White, ink);
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    // Distance from p (0..1 across and up the cell) to a cell's glyph, in cell heights.
    static float Distance(int cell, Vector2 p)
    {
        const float l = 0.25f, r = 0.75f, b = 0.16f, m = 0.5f, top = 0.84f, thick = 0.055f;
        var q = new Vector2(p.X * CellWidth / CellHeight, p.Y);
        float s = CellWidth / (float)CellHeight;
        float d = float.MaxValue;
        if (cell == M)
        {
            d = MathF.Min(d, Seg(q, new(0.14f * s, b), new(0.14f * s, top)));
            d = MathF.Min(d, Seg(q, new(0.14f * s, top), new(0.5f * s, 0.45f)));
            d = MathF.Min(d, Seg(q, new(0.5f * s, 0.45f), new(0.86f * s, top)));
            d = MathF.Min(d, Seg(q, new(0.86f * s, top), new(0.86f * s, b)));
            return d - thick * 0.8f;
        }
        int mask = Segments[cell];
        Vector2 tl = new(l * s, top), tr = new(r * s, top), ml = new(l * s, m), mr = new(r * s, m), bl = new(l * s, b), br = new(r * s, b);
        if ((mask & 1) != 0) d = MathF.Min(d, Seg(q, tl, tr));
        if ((mask & 2) != 0) d = MathF.Min(d, Seg(q, tr, mr));
        if ((mask & 4) != 0) d = MathF.Min(d, Seg(q, mr, br));
        if ((mask & 8) != 0) d = MathF.Min(d, Seg(q, bl, br));
        if ((mask & 16) != 0) d = MathF.Min(d, Seg(q, ml, bl));
        if ((mask & 32) != 0) d = MathF.Min(d, Seg(q, tl, ml));
        if ((mask & 64) != 0) d = MathF.Min(d, Seg(q, ml, mr));
        return d - thick;
    }

    static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - a - ab * h).Length();
    }
}
