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

/// <summary>Draws a shape with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    Material? shared, own;
    float pressWeight;

    /// <summary>The built-in shape drawn when Mesh is null.</summary>
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    /// <summary>A custom mesh, drawn instead of the shape.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The shared material asset (null: plain white).</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            own = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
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

    /// <summary>Whether a soft round shadow is drawn on the ground below it (moving bodies).</summary>
    public bool CastsShadow { get; set; }

    /// <summary>Whether blob shadows may fall on this surface (floors, pads).</summary>
    public bool ReceivesShadow { get; set; }

    /// <summary>The blend shape weights, by index; only index 0 (the press) exists.</summary>
    public int BlendShapeCount => Mesh?.PressOffsets != null ? 1 : 0;

    /// <summary>The press weight: 0 at rest, 100 pressed in fully; negative bulges the surface out, beyond 100 presses deeper.</summary>
    public float PressWeight
    {
        get => pressWeight;
        set => pressWeight = float.IsFinite(value) ? value : 0f;
    }

    // Set a blend shape's weight (100 the full press); index 0 is the press.
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index != 0) return;
        PressWeight = weight;
    }

    // Read a blend shape's weight; index 0 is the press, others read 0.
    public float GetBlendShapeWeight(int index) => index == 0 ? pressWeight : 0f;

    // The box in local space that holds what is drawn at the current press weight.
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

    // The object's box in world space, from its shape or mesh and its transform.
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
