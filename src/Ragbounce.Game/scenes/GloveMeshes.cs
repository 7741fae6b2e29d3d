// GloveMeshes: the starting hand as a cartoon glove: a palm with a rolled cuff, four curled fingers and a
// thumb that close around the figure's head, as three shared meshes.
//
// Notes:
//   Sizes are in the hand's own units, with the hand's origin at its pivot point above the figure's head
//   (the crown 0.22 below it, the head's middle 0.385 below it, radius about 0.17); +X is forward along
//   the stage, the fingers close from −Z and the thumb from +Z. The palm, its cuff and the wrist stay on
//   the hand; the fingers and the thumb are each made about their own hinge (FingerHinge, ThumbHinge, the
//   hand's two halves), which the hand turns about X to open. Each mesh is one draw; together they are
//   about 1600 triangles. Made once, never changed. The figure's own hands (Hand) are small mittens
//   with the same spread of fingers, made into the figure's forearm meshes.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The shared meshes of the starting hand's glove (see the notes in this file).</summary>
public static class GloveMeshes
{
    /// <summary>Where the fingers' half hinges on the hand.</summary>
    public static readonly Vector3 FingerHinge = new(0f, 0f, -0.18f);

    /// <summary>Where the thumb's half hinges on the hand.</summary>
    public static readonly Vector3 ThumbHinge = new(0f, 0f, 0.18f);

    /// <summary>Where the rolled cuff ends and the arm begins, above the hand's origin.</summary>
    public const float CuffTop = 0.34f;

    static readonly Lazy<Mesh> palm = new(BuildPalm), fingers = new(BuildFingers), thumb = new(BuildThumb);

    /// <summary>The palm, the wrist and the rolled cuff, in the hand's units.</summary>
    public static Mesh Palm => palm.Value;

    static Mesh BuildPalm()
    {
        var k = new MeshKit();
        k.Blob(new Vector3(0f, -0.01f, -0.02f), new Vector3(0.2f, 0.13f, 0.21f), 8, 14);
        k.Tube(new Vector3(0f, 0.05f, 0f), new Vector3(0f, CuffTop - 0.12f, 0f), 0.12f, 12, capped: false);
        // The cuff: a short wide band over the wrist with a rolled rim at its lower edge.
        k.Tube(new Vector3(0f, CuffTop - 0.14f, 0f), new Vector3(0f, CuffTop, 0f), 0.16f, 14);
        k.Torus(0.16f, 0.045f, CuffTop - 0.14f, 16, 6);
        return k.Build("glove palm");
    }

    /// <summary>The four fingers, about <see cref="FingerHinge"/>.</summary>
    public static Mesh Fingers => fingers.Value;

    static Mesh BuildFingers()
    {
        var k = new MeshKit();
        ReadOnlySpan<float> across = Across, reach = Reach;
        for (int i = 0; i < across.Length; i++)
        {
            float r = i == 3 ? 0.042f : 0.047f, l = reach[i];
            var knuckle = new Vector3(across[i], -0.05f, -0.19f) - FingerHinge;
            var middle = new Vector3(across[i], -0.05f - 0.22f * l, -0.245f) - FingerHinge;
            var tip = new Vector3(across[i] * 0.95f, -0.05f - 0.35f * l, -0.2f) - FingerHinge;
            Finger(k, knuckle, middle, tip, r);
        }
        return k.Build("glove fingers");
    }

    /// <summary>The thumb with the ball of its root, about <see cref="ThumbHinge"/>.</summary>
    public static Mesh Thumb => thumb.Value;

    static Mesh BuildThumb()
    {
        var k = new MeshKit();
        k.Blob(new Vector3(0.06f, -0.03f, 0.13f) - ThumbHinge, new Vector3(0.1f, 0.1f, 0.08f), 6, 10);
        Finger(k, new Vector3(0.07f, -0.05f, 0.17f) - ThumbHinge, new Vector3(0.06f, -0.22f, 0.235f) - ThumbHinge,
            new Vector3(0.04f, -0.33f, 0.2f) - ThumbHinge, 0.056f);
        return k.Build("glove thumb");
    }

    // Where the four fingers sit across the glove (index to little finger) and how far each reaches, as a
    // share of the longest; the figure's small hands take the same spread.
    static ReadOnlySpan<float> Across => [-0.135f, -0.045f, 0.045f, 0.13f];
    static ReadOnlySpan<float> Reach => [0.9f, 1f, 0.97f, 0.84f];

    // The widest spread of Across, which the figure's hand scales down to its own palm.
    const float Spread = 0.135f;

    /// <summary>Adds one of the figure's own hands to <paramref name="k"/>: a small cartoon mitten with a
    /// palm, four fingers with the glove's spread and a thumb, about 300 triangles, as closed solids.
    /// The wrist sits at <paramref name="wrist"/>; the fingers point along −Y with the thumb forward (+X),
    /// and the palm faces <paramref name="palm"/> along Z (+1 or −1: toward the body), where the fingers
    /// curl.</summary>
    public static void Hand(MeshKit k, Vector3 wrist, float palm)
    {
        ArgumentNullException.ThrowIfNull(k);
        k.Blob(wrist + new Vector3(0.006f, -0.058f, 0f), new Vector3(0.056f, 0.06f, 0.038f), 5, 8);
        ReadOnlySpan<float> across = Across, reach = Reach;
        for (int i = 0; i < across.Length; i++)
        {
            // The glove's index finger is at its −X end; the figure's is at the front, beside the thumb.
            // Chubby and close together, as cartoon fingers are: they touch, and only the grooves between them show.
            float x = -across[i] / Spread * 0.035f, l = reach[i];
            float r = i == 3 ? 0.0175f : 0.0195f;
            var knuckle = wrist + new Vector3(x, -0.098f, palm * 0.004f);
            var tip = wrist + new Vector3(x * 1.1f, -0.098f - 0.058f * l, palm * 0.022f);
            k.Capsule(knuckle, tip, r, 6, 2);
        }
        k.Capsule(wrist + new Vector3(0.035f, -0.05f, palm * 0.012f), wrist + new Vector3(0.074f, -0.086f, palm * 0.026f), 0.021f, 6, 2);
    }

    // A finger of two round segments, bent at the middle joint, with a round tip.
    static void Finger(MeshKit k, Vector3 knuckle, Vector3 middle, Vector3 tip, float radius)
    {
        k.Tube(knuckle, middle, radius, 8, capped: false);
        k.Blob(middle, new Vector3(radius), 5, 8);
        k.Tube(middle, tip, radius * 0.94f, 8, capped: false);
        k.Blob(tip, new Vector3(radius * 0.94f), 5, 8);
    }
}
