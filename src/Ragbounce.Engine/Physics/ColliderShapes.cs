// ColliderShapes: the Jitter2 shapes that carry a pointer back to the collider they were built for.
//
// Notes:
//   Every shape the engine hands to Jitter2 is one of these, so a tree proxy, a ray hit or a broad-phase
//   pair leads straight back to its Collider without a lookup table.
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>A Jitter2 shape that knows its collider.</summary>
internal interface IColliderShape
{
    /// <summary>The collider the shape was built for.</summary>
    Collider Owner { get; }
}

/// <summary>A primitive placed in its host body's frame (offset, rotation and scale baked in).</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    // Wrap a primitive, placed by a translation and a rotation in the host's frame.
    public ColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    // One triangle of a mesh, by index.
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}
