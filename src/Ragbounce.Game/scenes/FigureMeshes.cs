// FigureMeshes: the figure's limbs, hands, shoes and eyes as shared meshes, one per part and material, so
// each limb is one draw: a thigh; a shin with its knee; an upper arm with its elbow; a forearm with its
// hand; a shoe's upper and its sole; both eyes and both pupils.
//
// Notes:
//   Each mesh is made in its part's own space (the limb along Y about its collider's centre, +X forward)
//   from the sizes of the part's collider, once per size, and never changed. A joint's ball rides on the
//   limb of its own colour: the knee on the shin (trousers), the elbow at the lower end of the upper arm
//   (suit), where the forearm's pivot is; a ball about the pivot looks the same on either part.
//   Every mesh is a closed surface of capsules and blobs, so the renderer culls its far side.
//   The shoe is a sneaker: a dark upper with a round toe forward and a heel round the ankle, on a flat,
//   lighter sole a little wider than the upper, so the foot reads as a shoe from the game's camera
//   (a dark wedge on a light line) and close up.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The shared meshes of the figure's limbs, hands, shoes and eyes (see the notes in this file).</summary>
public static class FigureMeshes
{
    /// <summary>The kinds of limb mesh.</summary>
    public enum Limb { Thigh, Shin, UpperArm, LeftForearm, RightForearm }

    static readonly Lock gate = new();
    static readonly Dictionary<(Limb, float, float), Mesh> limbs = new();
    static Mesh? upper, sole, eyes, pupils;

    /// <summary>Where the eyes sit apart across the head (half the distance between them), in world units.</summary>
    public const float EyeApart = 0.065f;

    /// <summary>A limb of the given capsule (radius, total height along Y) with what rides on it.</summary>
    public static Mesh For(Limb kind, float radius, float height)
    {
        lock (gate)
        {
            if (limbs.TryGetValue((kind, radius, height), out var mesh)) return mesh;
            var k = new MeshKit();
            float top = height * 0.5f, straight = MathF.Max(0f, top - radius);
            // Finer round the thick thighs and shins than round the arms.
            int sides = kind is Limb.Thigh or Limb.Shin ? 12 : 10;
            k.Capsule(new Vector3(0f, -straight, 0f), new Vector3(0f, straight, 0f), radius, sides, 3);
            switch (kind)
            {
                case Limb.Shin:
                    k.Blob(new Vector3(0f, top, 0f), new Vector3(radius * 1.15f), 5, 10);
                    break;
                case Limb.UpperArm:
                    k.Blob(new Vector3(0f, -top, 0f), new Vector3(radius * 1.05f), 5, 10);
                    break;
                case Limb.LeftForearm or Limb.RightForearm:
                    // The left arm is on the +Z side, so its palm faces −Z, toward the body.
                    GloveMeshes.Hand(k, new Vector3(0f, -top + 0.01f, 0f), kind == Limb.LeftForearm ? -1f : 1f);
                    break;
            }
            mesh = k.Build(kind.ToString());
            limbs.Add((kind, radius, height), mesh);
            return mesh;
        }
    }

    /// <summary>A shoe's upper, about the sole of the foot (the origin), the toe toward +X.</summary>
    public static Mesh ShoeUpper => Shared(ref upper, "shoe", k =>
    {
        // The heel and the ankle round the shin's lower end, then the round toe cap ahead of it.
        k.Blob(new Vector3(-0.005f, 0.035f, 0f), new Vector3(0.075f, 0.052f, 0.066f), 6, 12);
        k.Blob(new Vector3(0.095f, 0.022f, 0f), new Vector3(0.088f, 0.046f, 0.064f), 6, 12);
    });

    /// <summary>A shoe's sole: a flat slab under the upper, a little wider all round, its bottom 0.03 below the origin.</summary>
    public static Mesh Sole => Shared(ref sole, "sole", k => k.Blob(new Vector3(0.05f, -0.013f, 0f), new Vector3(0.142f, 0.017f, 0.074f), 6, 14, 0.3f));

    /// <summary>Both eyes' whites about the point between them, EyeApart to either side along Z.</summary>
    public static Mesh Eyes => Shared(ref eyes, "eyes", k => Pair(k, Vector3.Zero, new Vector3(0.0425f, 0.05f, 0.0425f)));

    /// <summary>Both pupils, in the eyes' space, looking forward (+X).</summary>
    public static Mesh Pupils => Shared(ref pupils, "pupils", k => Pair(k, new Vector3(0.0323f, 0.002f, 0f), new Vector3(0.02125f, 0.025f, 0.02125f)));

    // Two small blobs EyeApart to either side of a point.
    static void Pair(MeshKit k, Vector3 at, Vector3 half)
    {
        for (int side = -1; side <= 1; side += 2) k.Blob(at + new Vector3(0f, 0f, side * EyeApart), half, 6, 10);
    }

    // A mesh made once, on first use.
    static Mesh Shared(ref Mesh? slot, string name, Action<MeshKit> build)
    {
        lock (gate)
        {
            if (slot != null) return slot;
            var k = new MeshKit();
            build(k);
            return slot = k.Build(name);
        }
    }
}
