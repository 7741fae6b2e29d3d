// PadDressing: what makes a pad read as a trampoline: a padded frame ring around the mat, springs from
// the ring to the mat's edge, splayed legs, and a mark on the mat that tells the types apart.
//
// Notes:
//   Sizes are in the pad's local units (the stage builder scales a pad by 1.25 × its width across X and Z):
//   the mat has radius MatRadius, the ring runs just outside the springs, and everything stays inside the
//   pad's catch area (2.4 wide). The ring is one mesh and the legs with the springs another, so a pad costs
//   two draws besides its mat, as the plain disc and post did.
//   Each mark is baked with its pad's colour into one small texture. The mat's U runs along the stage
//   (+X, the way the body travels) and V across it, so a texture's columns run forward; marks are drawn
//   in their own upright frame, whose up is forward: the game's camera looks along the stage, so a mark
//   stands upright on the screen (and from straight above with forward up), never on its side or mirrored.
//   From the game's camera the mat lies at a grazing angle and turned (the camera looks along the stage
//   from beside it), so a mark on it is squashed and on its side. Every type but the plain one therefore
//   also stands its mark up as a sign: a sticker of the mark, white on the type's colour with a dark edge,
//   standing at the mat's far side square to the camera's heading, so it reads upright in play, while from
//   straight above the sign is edge-on and the mat's own mark shows. One quad and one draw per pad.
//   The meshes and textures are made once and shared by every pad of every stage; they never change.
//   Each type's colour and mark are its entry in PadTypes; the shapes here are what marks are drawn with.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The shared frame, legs and type marks of the trampoline pads.</summary>
public static class PadDressing
{
    /// <summary>The mat's radius in the pad's local units.</summary>
    public const float MatRadius = 0.85f;

    /// <summary>The frame ring's radius (to the middle of its tube), in the pad's local units.</summary>
    public const float RingRadius = 1.1f;

    const int MarkSize = 128;
    static readonly Lock gate = new();
    static Mesh? ring, legs;
    static readonly Texture?[] marks = new Texture?[PadTypes.All.Count];
    static readonly Texture?[] signs = new Texture?[PadTypes.All.Count];
    const int SignSize = 96;

    /// <summary>How much of a mark's frame (−1..1 across the mat) a sign shows: the marks reach to about 0.55.</summary>
    const float SignReach = 0.72f;

    /// <summary>A sign's width and the height of its middle above the mat, in the pad's local units.</summary>
    public const float SignWidth = 1.15f, SignHeight = 0.68f;

    /// <summary>The padded frame ring.</summary>
    public static Mesh Ring
    {
        get
        {
            lock (gate) return ring ??= DrawnTogether(BuildRing());
        }
    }

    /// <summary>The legs and the springs.</summary>
    public static Mesh Legs
    {
        get
        {
            lock (gate) return legs ??= DrawnTogether(BuildLegs());
        }
    }

    // The mat's texture for a pad type: the type's colour with its mark (its PadTypes entry). The first
    // call draws every type's at once, side by side on the pool's threads (drawn one after another they held
    // up the first scene's build by some 60 ms). A headless run, which draws nothing, gets one blank pixel
    // instead, kept apart from the marks, so a later run with a window still draws them.
    public static Texture Mark(int type)
    {
        if ((uint)type >= (uint)marks.Length) type = 0;
        lock (gate)
        {
            if (GameScenes.Headless) return GameScenes.Undrawn;
            if (marks[type] == null) Parallel.For(0, marks.Length, t => marks[t] ??= BuildMark(t, PadTypes.All[t]));
            return marks[type]!;
        }
    }

    // The sign of a pad type (its mark as a sticker), or null for the plain type, which needs none. The
    // first call draws them all, as Mark does, and a headless run gets the blank pixel, as there.
    public static Texture? Sign(int type)
    {
        if ((uint)type >= (uint)signs.Length || type == Jumper.Normal) return null;
        lock (gate)
        {
            if (GameScenes.Headless) return GameScenes.Undrawn;
            if (signs[type] == null) Parallel.For(0, signs.Length, t => signs[t] ??= BuildSign(PadTypes.All[t]));
            return signs[type];
        }
    }

    // Stand a pad type's sign at the far side of a built pad's mat, square to the game camera's heading; the
    // pad's scale across (its width) is given so that the sign stays square.
    public static void PlaceSign(Transform pad, int type, float across)
    {
        var sign = Sign(type);
        if (sign == null) return;
        float heading = GameScene.CameraHeading * MathF.PI / 180f;
        var away = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var o = SceneKit.Node("Sign", pad, away * (RingRadius + 0.1f) + new Vector3(0f, SignHeight, 0f));
        o.Transform.LocalRotation = MathX.Euler(0f, GameScene.CameraHeading, 0f);
        o.Transform.LocalScale = new Vector3(SignWidth, SignWidth * across, 1f);
        o.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Quad,
            SharedMaterial = new Material(Color.White, "pad sign") { MainTexture = sign, Unlit = true, ForceTransparent = true },
        });
    }

    // Every pad in view draws the same ring and legs: the renderer gathers them into one draw each.
    static Mesh DrawnTogether(Mesh m)
    {
        m.DrawnTogether = true;
        return m;
    }

    static Mesh BuildRing()
    {
        var k = new MeshKit();
        k.Torus(RingRadius, 0.075f, 0.01f, 24, 6);
        return k.Build("pad ring");
    }

    static Mesh BuildLegs()
    {
        var k = new MeshKit();
        const int springs = 20;
        for (int i = 0; i < springs; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / springs;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            k.Tube(dir * (MatRadius - 0.03f) + new Vector3(0f, -0.005f, 0f), dir * (RingRadius - 0.05f), 0.024f, 4, capped: false);
        }
        for (int i = 0; i < 4; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 4f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var top = dir * RingRadius + new Vector3(0f, -0.04f, 0f);
            var foot = dir * (RingRadius + 0.16f) + new Vector3(0f, -1.05f, 0f);
            k.Tube(top, foot, 0.055f, 6, capped: false);
            k.Tube(foot, foot + new Vector3(0f, -0.04f, 0f), 0.09f, 6);
        }
        return k.Build("pad legs");
    }

    // Draw one type's mark over its colour, anti-aliased by the signed distance to each shape's edge.
    static Texture BuildMark(int type, PadType kind)
    {
        var color = kind.Color;
        var t = new Texture(MarkSize, MarkSize, "pad mark " + type);
        var ink = Color.Lerp(color, Color.White, 0.88f);
        var rim = Color.Lerp(color, Color.Black, 0.25f);
        for (int y = 0; y < MarkSize; y++)
            for (int x = 0; x < MarkSize; x++)
            {
                // Centred coordinates, -1..1 across the mat, in the marks' upright frame (+Y forward, the
                // texture's columns; +X to the right of the way the body travels); px is one pixel in those units.
                var p = new Vector2(1f - (y + 0.5f) / MarkSize * 2f, (x + 0.5f) / MarkSize * 2f - 1f);
                const float px = 2f / MarkSize;
                float r = p.Length();
                var c = color;
                // A darker rim where the mat meets the springs, and faint weave rings.
                c = Color.Lerp(c, rim, Cover(r - 0.9f, px));
                c = Color.Lerp(c, rim, 0.18f * Cover(0.012f - MathF.Abs(MathF.IEEERemainder(r, 0.22f)), px));
                c = Color.Lerp(c, ink, Cover(-kind.Mark(p), px));
                // Holes in the mark go back to the mat's colour.
                if (kind.MarkHoles != null) c = Color.Lerp(c, color, Cover(-kind.MarkHoles(p), px));
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    // A type's mark as a sticker: white ink on a band of the type's colour, edged dark, clear outside. Rows
    // run from the bottom of the picture up, as a quad shows them.
    static Texture BuildSign(PadType kind)
    {
        var t = new Texture(SignSize, SignSize, "pad sign " + kind.Name);
        var band = Color.Lerp(kind.Color, Color.Black, 0.1f);
        var edge = new Color(0.1f, 0.1f, 0.16f);
        const float px = 2f * SignReach / SignSize, bandWidth = 0.1f, edgeWidth = 0.04f;
        for (int y = 0; y < SignSize; y++)
            for (int x = 0; x < SignSize; x++)
            {
                var p = new Vector2((x + 0.5f) / SignSize * 2f - 1f, (y + 0.5f) / SignSize * 2f - 1f) * SignReach;
                float d = kind.Mark(p);
                float ink = Cover(-d, px);
                if (kind.MarkHoles != null) ink *= 1f - Cover(-kind.MarkHoles(p), px);
                var c = Color.Lerp(edge, band, Cover(bandWidth - d, px));
                c = Color.Lerp(c, Color.White, ink);
                float alpha = Cover(bandWidth + edgeWidth - d, px);
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, alpha));
            }
        t.MarkChanged();
        return t;
    }

    // Coverage of a pixel by a shape whose signed inside depth is s (positive inside).
    static float Cover(float s, float px) => Math.Clamp(s / px + 0.5f, 0f, 1f);

    // Shapes for marks: signed distances (negative inside) in mat units; +Y forward (up on the screen), +X to its right.

    internal static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    internal static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - a - ab * h).Length();
    }

    // A chevron pointing forward (+Y) with its tip just ahead of at.
    internal static float Chevron(Vector2 p, Vector2 at) =>
        MathF.Min(Segment(p, at + new Vector2(0.3f, -0.14f), at + new Vector2(0f, 0.12f)), Segment(p, at + new Vector2(-0.3f, -0.14f), at + new Vector2(0f, 0.12f))) - 0.085f;

    internal static float Star(Vector2 p, float outer, float inner, int points)
    {
        Span<Vector2> v = stackalloc Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return Polygon(p, v);
    }

    // Signed distance to a simple polygon (negative inside).
    internal static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
