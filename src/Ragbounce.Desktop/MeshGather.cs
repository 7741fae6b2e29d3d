// MeshGather: the copies of one small mesh that a frame draws with one material (the coins of a stage),
// gathered into one vertex buffer in world space, so they cost one draw instead of one each.
//
// Notes:
//   On Mesa's software rasteriser a draw costs about 20 µs however small its mesh, the price of a few
//   thousand vertices moved on the CPU; a stage in view shows up to two dozen coins. Only meshes marked
//   Mesh.DrawnTogether are gathered, and each copy is still culled on its own before it is added.
//   The copies' vertices are moved by their world matrices here (normals by the inverse transpose), so
//   the buffer is drawn with the identity: the shader's lighting and fog see the same world positions.
//   A closed mesh's copies mirrored by their matrix would turn their winding; the renderer draws those on
//   their own. An open mesh shows both sides, so all its copies can be gathered.
//   Room grows by doubling (allocating then, never on a steady frame); the buffer is split into draws of
//   at most 65,535 vertices, the reach of 16-bit indices.
using System.Numerics;
using System.Runtime.InteropServices;
using EMaterial = Ragbounce.Engine.Material;
using EMesh = Ragbounce.Engine.Mesh;

namespace Ragbounce.Desktop;

/// <summary>The copies of one mesh drawn with one material in a frame, and the buffer they are gathered into.</summary>
internal sealed unsafe class MeshGather
{
    /// <summary>Gather the copies of <paramref name="mesh"/> drawn with <paramref name="material"/>.</summary>
    public MeshGather(EMesh mesh, EMaterial material)
    {
        Mesh = mesh;
        Material = material;
    }

    /// <summary>The mesh every copy draws.</summary>
    public EMesh Mesh { get; }

    /// <summary>The material every copy draws with.</summary>
    public EMaterial Material { get; }

    Matrix4x4[] worlds = new Matrix4x4[16];

    /// <summary>The copies added since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Whether any copy added reaches the fog.</summary>
    public bool Fogged { get; private set; }

    /// <summary>The world matrix of copy <paramref name="i"/>.</summary>
    public ref readonly Matrix4x4 World(int i) => ref worlds[i];

    /// <summary>Add a copy at a world matrix (row-vector convention).</summary>
    public void Add(in Matrix4x4 world, bool fogged)
    {
        if (Count == worlds.Length) Array.Resize(ref worlds, Count * 2);
        worlds[Count++] = world;
        Fogged |= fogged;
    }

    /// <summary>Forget the copies, for the next frame.</summary>
    public void Clear()
    {
        Count = 0;
        Fogged = false;
    }

    /// <summary>How many copies of a mesh of <paramref name="vertices"/> vertices one draw can hold.</summary>
    public static int CopiesPerDraw(int vertices) => Math.Max(1, ushort.MaxValue / Math.Max(1, vertices));

    /// <summary>Write the mesh moved by <paramref name="world"/> into <paramref name="positions"/> and
    /// <paramref name="normals"/> (three floats a vertex each, from the start of each).</summary>
    public static void Place(EMesh mesh, in Matrix4x4 world, Span<float> positions, Span<float> normals)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i], world);
            var q = Vector3.TransformNormal(n[i], normalMatrix);
            float len = q.Length();
            if (len > 1e-12f) q /= len;
            positions[i * 3] = p.X;
            positions[i * 3 + 1] = p.Y;
            positions[i * 3 + 2] = p.Z;
            normals[i * 3] = q.X;
            normals[i * 3 + 1] = q.Y;
            normals[i * 3 + 2] = q.Z;
        }
    }

    // ---------------------------------------------------------------- the GPU buffer (renderer only)

    /// <summary>The gathered buffer; valid while <see cref="Room"/> is above zero.</summary>
    public Raylib_cs.Mesh Buffer;

    int madeTriangles;

    /// <summary>How many copies the buffer holds (0 before it is made).</summary>
    public int Room { get; private set; }

    /// <summary>Make the buffer's arrays for <paramref name="copies"/> copies (capped at one draw's reach):
    /// texture coordinates and indices written once, positions and normals at each frame. The caller
    /// uploads it. Returns false when the room was already enough.</summary>
    public bool MakeRoom(int copies)
    {
        copies = Math.Min(copies, CopiesPerDraw(Mesh.Vertices.Length));
        // A mesh gathered is never changed; should its size change all the same, the buffer is made again.
        if (copies <= Room && Mesh.Vertices.Length * Room == Buffer.VertexCount && Mesh.Triangles.Length / 3 * Room == madeTriangles) return false;
        if (Mesh.Vertices.Length * Room != Buffer.VertexCount) Room = 0;
        int room = Math.Min(Math.Max(copies, Room * 2), CopiesPerDraw(Mesh.Vertices.Length));
        int vc = Mesh.Vertices.Length, tc = Mesh.Triangles.Length;
        var b = new Raylib_cs.Mesh
        {
            VertexCount = vc * room,
            TriangleCount = tc / 3 * room,
            // Raylib frees these with free(), so they come from the C heap.
            Vertices = (float*)NativeMemory.AllocZeroed((nuint)(vc * room * 12)),
            TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(vc * room * 8)),
            Normals = (float*)NativeMemory.AllocZeroed((nuint)(vc * room * 12)),
            Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(tc * room * 2)),
        };
        var uv = Mesh.UV;
        var tris = Mesh.Triangles;
        for (int c = 0; c < room; c++)
        {
            for (int i = 0; i < vc; i++)
            {
                b.TexCoords[(c * vc + i) * 2] = uv[i].X;
                b.TexCoords[(c * vc + i) * 2 + 1] = uv[i].Y;
            }
            for (int i = 0; i < tc; i++) b.Indices[c * tc + i] = (ushort)(c * vc + tris[i]);
        }
        Buffer = b;
        Room = room;
        madeTriangles = b.TriangleCount;
        return true;
    }
}
