// PrimitiveShape: the built-in shapes a MeshRenderer can draw without a custom mesh.
namespace Ragbounce.Engine;

/// <summary>Built-in shapes a <see cref="MeshRenderer"/> draws, each centred on its object's origin in local space, sizes
/// in metres before the object's scale.</summary>
public enum PrimitiveShape
{
    /// <summary>A cube of side 1.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 2 along local Y.</summary>
    Cylinder,
    /// <summary>A capsule of diameter 1 and height 2 along local Y.</summary>
    Capsule,
    /// <summary>A flat 10 by 10 square in the local XZ plane, facing +Y.</summary>
    Plane,
    /// <summary>A flat 1 by 1 square in the local XY plane, facing -Z.</summary>
    Quad,
}
