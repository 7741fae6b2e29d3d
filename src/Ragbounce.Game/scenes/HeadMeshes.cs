// HeadMeshes: the figure's head as two shared meshes: the skull with its ears, and a cap of hair that
// follows the skull's surface.
//
// Notes:
//   Both are made in the unit head's space (a sphere of diameter 1 about the origin, the face toward
//   +X, up +Y), and the figure scales them with the head's look. The hair is one cap a little outside the
//   skull whose edge is a smooth line of latitude that changes around the head: high over the forehead,
//   down over the temples to the ears, lowest at the nape, where it ends in a few rounded locks; a tuft
//   stands up at the crown. Its edge tucks under into the skull, so no seam, gap or flicker shows where
//   hair meets skin, and the back of the head (what the game's camera mostly sees) reads as hair, ears and
//   a tuft rather than a plain ball. Made once, never changed.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The shared meshes of the figure's head (see the notes in this file).</summary>
public static class HeadMeshes
{
    static readonly Lazy<Mesh> head = new(BuildHead), hair = new(BuildHair);

    /// <summary>How far the hair stands out of the skull, as a share of the skull's radius.</summary>
    public const float HairLift = 0.05f;

    /// <summary>The skull, a sphere of diameter 1, finer than the shared balls since it is the part seen
    /// closest, with the two ears at its sides a little behind its middle (both skin, so one draw).</summary>
    public static Mesh Head => head.Value;

    static Mesh BuildHead()
    {
        var k = new MeshKit();
        k.Blob(Vector3.Zero, new Vector3(0.5f), 12, 20);
        for (int side = -1; side <= 1; side += 2)
            k.Blob(new Vector3(-0.04f, -0.04f, side * 0.49f), new Vector3(0.09f, 0.13f, 0.06f), 5, 8);
        return k.Build("head");
    }

    /// <summary>The hair: a cap over the skull with a tuft at the crown.</summary>
    public static Mesh Hair => hair.Value;

    static Mesh BuildHair()
    {
        var k = new MeshKit();
        k.Cap(Vector3.Zero, 0.5f * (1f + HairLift), HairLine, 9, 40, 0.9f);
        // A tuft at the crown, leaning back.
        k.Blob(new Vector3(-0.1f, 0.5f, 0.03f), new Vector3(0.07f, 0.11f, 0.06f), 5, 8);
        k.Blob(new Vector3(-0.2f, 0.47f, -0.04f), new Vector3(0.09f, 0.07f, 0.06f), 5, 8);
        return k.Build("hair");
    }

    /// <summary>Where the hair ends, as the polar angle from the crown (radians) for a direction around the head
    /// (radians, 0 toward the face, π/2 toward +Z).</summary>
    public static float HairLine(float around)
    {
        float back = (1f - MathF.Cos(around)) * 0.5f; // 0 at the face, 1 at the back of the head
        float deg = 46f + 70f * MathF.Pow(back, 0.8f);
        // Rounded locks over the forehead and at the nape.
        float front = MathF.Max(0f, MathF.Cos(around));
        deg += 6f * front * front * MathF.Abs(MathF.Sin(around * 5f));
        deg += 6f * back * back * back * MathF.Abs(MathF.Cos(around * 3.5f));
        return deg * MathF.PI / 180f;
    }
}
