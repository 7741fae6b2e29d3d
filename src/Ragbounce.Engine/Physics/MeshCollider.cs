// MeshCollider: a static triangle mesh (floors, ramps, the trampoline surface).
//
// Notes:
//   Meant for static geometry: it is left out of a body's mass, and the triangles are copied when the
//   collider registers, so a later change of the arrays needs SetMesh to take effect.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>A triangle mesh collider: vertices in the object's local space and three indices per triangle.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    bool badIndexReported;

    /// <summary>The vertices in the object's local space (metres before the object's scale). The array is held,
    /// not copied: writing into it changes nothing until <see cref="SetMesh"/> is called again.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set => SetMesh(value, indices);
    }

    /// <summary>Three vertex indices per triangle, with the rules of <see cref="Vertices"/>.</summary>
    public int[] Indices
    {
        get => indices;
        set => SetMesh(vertices, value);
    }

    internal override bool HasVolume => false;

    /// <summary>Replaces the mesh (vertices in local space, three indices per triangle; null reads as empty) and,
    /// while registered, rebuilds its shapes at once, which allocates: a load-time call. Leftover indices
    /// past the last whole triangle are ignored; an index outside the vertices leaves the collider with no
    /// shape at all and logs an error naming the object and the index, once for each mesh given.
    /// <see cref="Collider.Center"/> is not used.</summary>
    public void SetMesh(Vector3[] newVertices, int[] newIndices)
    {
        vertices = newVertices ?? Array.Empty<Vector3>();
        indices = newIndices ?? Array.Empty<int>();
        badIndexReported = false;
        ShapeChanged();
    }

    // One shape per non-degenerate triangle, vertices placed in the host's frame (Center is not used).
    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        int triangles = indices.Length / 3;
        if (triangles == 0 || vertices.Length < 3) return;
        for (int i = 0; i < triangles * 3; i++)
        {
            if ((uint)indices[i] < (uint)vertices.Length) continue;
            if (badIndexReported) return;
            badIndexReported = true;
            Log.Error($"mesh collider on '{Name}': index {indices[i]} (at {i}) is outside its {vertices.Length} vertices, so it collides with nothing");
            return;
        }
        var placed = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) placed[i] = JitterConvert.ToJ(frame.Point(vertices[i]));
        var mesh = new TriangleMesh(placed, indices.AsSpan(0, triangles * 3), true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }
}
