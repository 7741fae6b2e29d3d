// TrampolineManager: a soft trampoline cloth: a square grid of spring-mounted bodies under a generated mesh
// whose vertices follow the bodies, so the surface dents and ripples where something presses it.
//
// Notes:
//   Grid: cell (i, j) for i, j from -size to size - 1 is springs[i + size, j + size]; its vertex has index
//   (i + size) + (j + size) * 2 * size and starts at (distance * i, 0, distance * j) in local space, so the
//   grid reaches size * distance towards -X and -Z but only (size - 1) * distance towards +X and +Z.
//   Stiffness grows by ring d = max(|i|, |j|) from minForce at the centre to minForce * maxMult at d = size.
//   The triangle array holds 24 * size^2 entries; the cells fill 6 * (2 * size - 1)^2 of them and the tail
//   stays 0 (degenerate triangles on vertex 0, which neither draw nor collide).
//   Each frame every vertex is eased by 0.15 towards the top of its body and the normals are recomputed,
//   into the same arrays. The mesh collider gets the starting (flat) mesh once and is never updated.
//   World positions become local ones by subtracting the manager's position only, so the manager is meant
//   to stand unrotated and unscaled.
//   The object carries the mesh collider and the renderer; this engine's renderer holds the mesh itself
//   (one component where a mesh filter and a skinned renderer would be).
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Builds and drives the spring grid and its surface mesh; distances in world units.</summary>
public sealed class TrampolineManager : Component
{
    /// <summary>How far each vertex moves towards its body per frame (0 to 1).</summary>
    public const float Ease = 0.15f;

    /// <summary>The spring template copied for every cell: a base object carrying <see cref="Spring"/>.</summary>
    public Prefab springPrefab = null!;

    /// <summary>Spacing of the grid, in world units.</summary>
    public float distance = 1f;

    /// <summary>Half the grid width: the grid has 2 × size cells per side.</summary>
    public int size = 5;

    /// <summary>Spring stiffness at the centre, and every spring's neighbour coupling.</summary>
    public float minForce = 1000f;

    /// <summary>Stiffness multiplier reached at the grid's edge.</summary>
    public float maxMult = 3f;

    /// <summary>Height of each spring's body, and the depth of the grid's base below this object.</summary>
    public float boxHeight = 3f;

    /// <summary>World position of the grid's base plane.</summary>
    public Vector3 initPos;

    /// <summary>The generated surface.</summary>
    public Mesh mesh = null!;

    /// <summary>The grid, indexed [i + size, j + size].</summary>
    public Spring[,] springs = null!;

    /// <summary>The surface vertices in this object's local space.</summary>
    public Vector3[] vertices = null!;

    /// <summary>The surface's triangle indices.</summary>
    public int[] triangles = null!;

    // Bodies of the cells in vertex order, so the per-frame pass walks a flat array.
    RigidBody[] bodies = Array.Empty<RigidBody>();

    /// <summary>Vertices per side of the grid (2 × size).</summary>
    public int Side => 2 * size;

    // The vertex index of column c and row r.
    public int VertexIndex(int c, int r) => c + r * Side;

    // The stiffness of the spring at cell (i, j): grows linearly by ring from minForce to minForce × maxMult.
    public float StiffnessAt(int i, int j)
    {
        int d = Math.Max(Math.Abs(i), Math.Abs(j));
        return minForce * ((float)d / size * (maxMult - 1f) + 1f);
    }

    // Build the grid of springs and the surface mesh.
    protected override void Start()
    {
        if (size < 1 || !(distance > 0f))
        {
            Log.Error("TrampolineManager: size and distance must be positive");
            Enabled = false;
            return;
        }
        if (springPrefab == null)
        {
            Log.Error("TrampolineManager: no spring template");
            Enabled = false;
            return;
        }
        initPos = Transform.Position - new Vector3(0f, boxHeight, 0f);
        mesh = new Mesh { Name = "trampoline surface" };

        int n = Side;
        springs = new Spring[n, n];
        vertices = new Vector3[n * n];
        triangles = new int[24 * size * size];
        bodies = new RigidBody[n * n];

        for (int i = -size; i < size; i++)
            for (int j = -size; j < size; j++)
            {
                // Built detached and placed before it joins the scene, so its body and collider start at
                // their final place and scale instead of being moved and rebuilt.
                var obj = springPrefab.BuildDetached();
                var spring = obj.GetComponent<Spring>();
                if (spring == null)
                {
                    Log.Error("TrampolineManager: the spring template carries no Spring");
                    Enabled = false;
                    return;
                }
                spring.SetForce(StiffnessAt(i, j), minForce);
                spring.SetDistance(distance);
                obj.Transform.Position = initPos + new Vector3(distance * i, 0f, distance * j);
                var body = obj.GetComponentInChildren<RigidBody>(true);
                if (body != null) body.Transform.LocalScale = new Vector3(0.75f * distance, boxHeight, 0.75f * distance);
                obj.Transform.SetParent(Transform, true);

                springs[i + size, j + size] = spring;
                int v = VertexIndex(i + size, j + size);
                vertices[v] = new Vector3(distance * i, 0f, distance * j);
                bodies[v] = body!;
            }

        int t = 0;
        for (int x = 1; x < n; x++)
            for (int y = 1; y < n; y++)
            {
                triangles[t++] = VertexIndex(x - 1, y);
                triangles[t++] = VertexIndex(x, y);
                triangles[t++] = VertexIndex(x, y - 1);
                triangles[t++] = VertexIndex(x, y - 1);
                triangles[t++] = VertexIndex(x - 1, y - 1);
                triangles[t++] = VertexIndex(x - 1, y);
            }

        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetUV(MakeUV(n));
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();

        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // The collider keeps copies: it is meant to hold the starting surface only.
        GetComponent<MeshCollider>()?.SetMesh((Vector3[])vertices.Clone(), (int[])triangles.Clone());
    }

    // Ease every vertex towards the top of its body and recompute the normals.
    protected override void Update()
    {
        if (bodies.Length == 0) return;
        var offset = new Vector3(0f, boxHeight * 0.5f, 0f) - Transform.Position;
        for (int v = 0; v < bodies.Length; v++)
        {
            var b = bodies[v];
            if (b == null) continue;
            var target = b.Position + offset;
            vertices[v] = Vector3.Lerp(vertices[v], target, Ease);
        }
        mesh.SetVertices(vertices);
        mesh.RecalculateNormals();
    }

    // Texture coordinates running 0 to 1 across the grid, one texture over the whole cloth.
    static Vector2[] MakeUV(int n)
    {
        var uv = new Vector2[n * n];
        float step = 1f / (n - 1);
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                uv[c + r * n] = new Vector2(c * step, r * step);
        return uv;
    }
}
