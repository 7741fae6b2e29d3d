// MeshRenderer: draws a primitive shape or a custom mesh at its object's transform.
//
// Notes:
//   SharedMaterial is the asset itself; Material makes (once) and returns a copy owned by this renderer,
//   for changes that must not reach the other users of the asset.
//   The press weight (blend shape 0; 0 at rest, 100 the full press) moves the mesh's vertices along its
//   PressOffsets. It is kept as set, also below 0 (the surface springs up past its rest) and above 100;
//   only a value that is not a number, or infinite, reads as 0.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Draws a built-in shape or a custom mesh with a material at the object's world transform, each frame drawn
/// while the component is enabled and its object active; skipped when its box is out of the camera's view.
/// Frame thread only.</summary>
public sealed class MeshRenderer : Component
{
    Material? shared, own;
    float pressWeight;

    /// <summary>The built-in shape drawn when <see cref="Mesh"/> is null (default cube).</summary>
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    /// <summary>A custom mesh in the object's local space, drawn from both sides instead of the shape; shared, not copied
    /// (a change to it shows in every renderer that holds it).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material asset itself, shared with its other users (null: plain white); setting it drops the copy
    /// <see cref="Material"/> made. Reading it never allocates.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            own = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made (allocating) at the first read after each change of the
    /// material, and then also returned by <see cref="SharedMaterial"/>. Setting it is the same as setting
    /// SharedMaterial, so the next read copies the value just set: to change a material for every user, change the
    /// asset itself.</summary>
    public Material Material
    {
        get
        {
            if (own != null) return own;
            own = shared?.Clone() ?? new Material();
            shared = own;
            return own;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Whether a soft round shadow is drawn below it (moving bodies), on the highest
    /// <see cref="ReceivesShadow"/> surface under the middle of its world box; it fades out 12 m above that surface.</summary>
    public bool CastsShadow { get; set; }

    /// <summary>Whether blob shadows may fall on the top of this renderer's world box (floors, pads).</summary>
    public bool ReceivesShadow { get; set; }

    /// <summary>How many blend shapes the drawn mesh has: 1 (the press, index 0) when <see cref="Mesh"/> has press offsets, else 0.</summary>
    public int BlendShapeCount => Mesh?.PressOffsets != null ? 1 : 0;

    /// <summary>The press weight: 0 at rest, 100 pressed in fully; negative bulges the surface out, beyond 100 presses deeper; NaN or infinity reads as 0.</summary>
    public float PressWeight
    {
        get => pressWeight;
        set => pressWeight = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Sets <see cref="PressWeight"/> when <paramref name="index"/> is 0 (100 the full press); any other index
    /// changes nothing.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index != 0) return;
        PressWeight = weight;
    }

    /// <summary>The weight of a blend shape: <see cref="PressWeight"/> for index 0, 0 for any other index.</summary>
    public float GetBlendShapeWeight(int index) => index == 0 ? pressWeight : 0f;

    /// <summary>The box in the object's local space (before its scale) that holds what is drawn at the current press
    /// weight: the mesh's pressed box, or the built-in shape's (a plane is 10 × 0 × 10, a quad 1 × 1 × 0). The
    /// renderer culls with it.</summary>
    public void GetLocalBounds(out Vector3 min, out Vector3 max)
    {
        if (Mesh != null)
        {
            Mesh.GetPressedBounds(pressWeight, out min, out max);
            return;
        }
        var half = Shape switch
        {
            PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
            PrimitiveShape.Quad => new Vector3(0.5f, 0.5f, 0f),
            _ => new Vector3(0.5f),
        };
        min = -half;
        max = half;
    }

    /// <summary>The world-space box around the rest shape (a mesh's vertices at press weight 0, or the built-in shape)
    /// placed by the object's current transform; shadows are cast and received with it.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        Vector3 lmin, lmax;
        if (Mesh != null) Mesh.GetBounds(out lmin, out lmax);
        else GetLocalBounds(out lmin, out lmax);
        var m = Transform.LocalToWorld;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lmin.X : lmax.X, (i & 2) == 0 ? lmin.Y : lmax.Y, (i & 4) == 0 ? lmin.Z : lmax.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}
