// AltitudeMarks: what the player watches on the final rise: a mark with its height every 25 m, clouds
// drifting past, and the best height's line, which flashes when the body beats it.
//
// Notes:
//   Everything is made at load and only moved during the rise, so the rise allocates nothing. The marks
//   and clouds stand a few units behind the body as the camera sees it, across its view (the camera looks
//   along its yaw of 55°), and the numbers are drawn from one atlas of digits, each glyph a quad whose
//   material shows one cell. Outside the final jump the whole set is hidden.
//   The best height is the stored best when the final jump begins, in whole metres.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Height marks, passing clouds and the best-height line shown during the final rise.</summary>
public sealed class AltitudeMarks : Component
{
    /// <summary>Metres between two marks.</summary>
    public const int Step = 25;

    /// <summary>Glyphs per mark: up to four digits and an M.</summary>
    public const int GlyphCount = 5;

    /// <summary>Seconds the best line flashes when beaten.</summary>
    public const float FlashTime = 0.6f;

    /// <summary>The run director whose final jump shows the set.</summary>
    public MainSystem main = null!;

    /// <summary>The marks' roots (bar and glyphs below each), lowest first.</summary>
    public Transform[] marks = Array.Empty<Transform>();

    /// <summary>Each mark's glyph materials, left to right.</summary>
    public Material[][] glyphs = Array.Empty<Material[]>();

    /// <summary>Each mark's glyph objects, left to right.</summary>
    public SceneObject[][] glyphObjects = Array.Empty<SceneObject[]>();

    /// <summary>The clouds that drift past.</summary>
    public Transform[] clouds = Array.Empty<Transform>();

    /// <summary>The best height's line and its material.</summary>
    public Transform? bestLine;

    /// <summary>The best line's bar, which swells while it flashes.</summary>
    public Transform? bestBar;

    /// <summary>The best line's material (gold, white while it flashes).</summary>
    public Material? bestMaterial;

    /// <summary>The best line's number glyphs.</summary>
    public Material[] bestGlyphs = Array.Empty<Material>();

    /// <summary>The best line's number glyph objects.</summary>
    public SceneObject[] bestGlyphObjects = Array.Empty<SceneObject>();

    static readonly Color Gold = new(1f, 0.84f, 0.2f, 0.9f);
    static readonly Vector3 Across = new(MathF.Cos(55f * MathF.PI / 180f), 0f, -MathF.Sin(55f * MathF.PI / 180f));
    static readonly Vector3 Away = new(MathF.Sin(55f * MathF.PI / 180f), 0f, MathF.Cos(55f * MathF.PI / 180f));

    int[] shownMetres = Array.Empty<int>();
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
    protected override void Awake()
    {
        shownMetres = new int[marks.Length];
        Show(false);
    }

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
            for (int i = 0; i < shownMetres.Length; i++) shownMetres[i] = -1;
            PlaceBest(hip);
            for (int i = 0; i < clouds.Length; i++) clouds[i].Position = CloudAt(hip, hip.Y + 8f + i * 9f, i);
        }

        var behind = new Vector3(hip.X, 0f, hip.Z) + Away * 4f;
        int first = (int)MathF.Floor(hip.Y / Step) - 1;
        for (int i = 0; i < marks.Length; i++)
        {
            int metres = (first + i) * Step;
            bool on = metres > 0;
            if (marks[i].SceneObject.ActiveSelf != on) marks[i].SceneObject.SetActive(on);
            if (!on) continue;
            marks[i].Position = new Vector3(behind.X, metres, behind.Z);
            if (shownMetres[i] != metres)
            {
                shownMetres[i] = metres;
                SetNumber(glyphs[i], glyphObjects[i], metres);
            }
        }

        for (int i = 0; i < clouds.Length; i++)
        {
            var c = clouds[i].Position;
            if (c.Y < hip.Y - 16f) clouds[i].Position = CloudAt(hip, c.Y + clouds.Length * 9f, i);
        }

        if (bestLine != null && bestMaterial != null)
        {
            bestLine.Position = new Vector3(behind.X, best, behind.Z);
            if (!beaten && hip.Y >= best && best > 0)
            {
                beaten = true;
                flash = FlashTime;
            }
            if (flash > 0f)
            {
                flash = MathF.Max(0f, flash - Time.Delta);
                float f = flash / FlashTime;
                bestMaterial.Color = Color.Lerp(Gold, Color.White, f);
                if (bestBar != null) bestBar.LocalScale = new Vector3(14f, 0.12f * (1f + 3f * f), 0.12f);
            }
        }
    }

    // A cloud's place at height y: alternately left and right of the body, behind it.
    static Vector3 CloudAt(Vector3 hip, float y, int i)
    {
        float side = (i & 1) == 0 ? -7f : 6f;
        return new Vector3(hip.X, y, hip.Z) + Across * (side + (i % 3)) + Away * (9f + 2f * (i % 2));
    }

    void PlaceBest(Vector3 hip)
    {
        if (bestLine == null || bestMaterial == null) return;
        bool on = best > 0;
        bestLine.SceneObject.SetActive(on);
        bestMaterial.Color = Gold;
        if (bestBar != null) bestBar.LocalScale = new Vector3(14f, 0.12f, 0.12f);
        if (on) SetNumber(bestGlyphs, bestGlyphObjects, best);
        bestLine.Position = new Vector3(hip.X, best, hip.Z) + Away * 4f;
    }

    void Show(bool on)
    {
        shown = on;
        for (int i = 0; i < marks.Length; i++) marks[i].SceneObject.SetActive(on);
        for (int i = 0; i < clouds.Length; i++) clouds[i].SceneObject.SetActive(on);
        bestLine?.SceneObject.SetActive(on && best > 0);
    }

    // Show a whole number of metres ("25M", "1250M") on a row of glyphs; unused glyphs are hidden.
    static void SetNumber(Material[] row, SceneObject[] objects, int metres)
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

    /// <summary>The atlas every altitude mark shares, made on first use (it never changes).</summary>
    public static Texture Shared
    {
        get
        {
            lock (gate) return shared ??= Build();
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
