// Mesh: a custom triangle mesh whose vertices may change every frame.
//
// Notes:
//   Arrays are owned by the mesh and reused: SetVertices copies into the existing array when the count
//   matches, so a surface that follows its springs every frame allocates nothing. Version grows on every
//   change so the renderer knows when to upload again. Triangles wind clockwise seen from the front.
//   PressOffsets is the mesh's one blend shape: the displacement of each vertex, in local space, at a
//   weight of 100 (the pad surface's pressed-in shape).
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A triangle mesh in local space: vertices, triangles, normals, texture coordinates and one blend shape.</summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    int[] triangles = Array.Empty<int>();
    Vector3 boundsMin, boundsMax, pressedMin, pressedMax, offsetMin, offsetMax;
    int boundsVersion = -1;
    Vector3[]? measuredPress;

    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "mesh";

    /// <summary>The vertex positions in local space (the mesh's own array; call MarkChanged after writing into it).</summary>
    public Vector3[] Vertices => vertices;

    /// <summary>The vertex normals in local space, unit length.</summary>
    public Vector3[] Normals => normals;

    /// <summary>Texture coordinates per vertex.</summary>
    public Vector2[] UV => uv;

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles => triangles;

    /// <summary>The pressed-in displacement of each vertex at weight 100, in local space, or null.</summary>
    public Vector3[]? PressOffsets { get; set; }

    /// <summary>Grows whenever vertex data changes.</summary>
    public int Version { get; private set; }

    /// <summary>Grows whenever the triangle list or the vertex count changes (the renderer rebuilds the buffers).</summary>
    public int TopologyVersion { get; private set; }

    // Empty the mesh.
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        triangles = Array.Empty<int>();
        PressOffsets = null;
        Version++;
        TopologyVersion++;
    }

    // Set the vertex positions (copied; the arrays are reused when the count is unchanged).
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != vertices.Length)
        {
            vertices = new Vector3[positions.Length];
            normals = new Vector3[positions.Length];
            if (uv.Length != positions.Length) uv = new Vector2[positions.Length];
            TopologyVersion++;
        }
        positions.CopyTo(vertices);
        Version++;
    }

    // Set the texture coordinates (one per vertex).
    public void SetUV(ReadOnlySpan<Vector2> coords)
    {
        if (coords.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex", nameof(coords));
        coords.CopyTo(uv);
        Version++;
    }

    // Set the triangle indices (three per triangle, each below the vertex count).
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"index {indices[i]} is not a vertex", nameof(indices));
        triangles = indices.ToArray();
        TopologyVersion++;
        Version++;
    }

    // Note that the vertex array was written into directly.
    public void MarkChanged() => Version++;

    // Recompute the normals from the triangles: each vertex gets the area-weighted mean of its faces.
    public void RecalculateNormals()
    {
        Array.Clear(normals);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    // The smallest box in local space holding every vertex.
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        Measure();
        min = boundsMin;
        max = boundsMax;
    }

    // The local box that holds the mesh at any press weight: its vertices and its fully pressed
    // vertices (the renderer culls with it, so a dented pad is never dropped early).
    public void GetPressedBounds(out Vector3 min, out Vector3 max)
    {
        Measure();
        min = pressedMin;
        max = pressedMax;
    }

    // The local box that holds the mesh at one press weight, also outside 0 to 100 (a pad's surface
    // overshoots above its rest and may press in deeper than the full press): within that range the box
    // of GetPressedBounds, beyond it that box grown by the press offsets' reach times the weight.
    public void GetPressedBounds(float weight, out Vector3 min, out Vector3 max)
    {
        Measure();
        min = pressedMin;
        max = pressedMax;
        float f = weight / 100f;
        if (f >= 0f && f <= 1f || !float.IsFinite(f)) return;
        var a = offsetMin * f;
        var b = offsetMax * f;
        min = Vector3.Min(min, boundsMin + Vector3.Min(a, b));
        max = Vector3.Max(max, boundsMax + Vector3.Max(a, b));
    }

    // Recompute the boxes when the vertices or the press shape changed since the last time.
    void Measure()
    {
        var press = PressOffsets;
        if (boundsVersion == Version && measuredPress == press) return;
        boundsVersion = Version;
        measuredPress = press;
        if (vertices.Length == 0)
        {
            boundsMin = boundsMax = pressedMin = pressedMax = offsetMin = offsetMax = Vector3.Zero;
            return;
        }
        var min = vertices[0];
        var max = min;
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        boundsMin = min;
        boundsMax = max;
        offsetMin = offsetMax = Vector3.Zero;
        if (press != null)
        {
            int n = Math.Min(press.Length, vertices.Length);
            for (int i = 0; i < n; i++)
            {
                var p = vertices[i] + press[i];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                offsetMin = Vector3.Min(offsetMin, press[i]);
                offsetMax = Vector3.Max(offsetMax, press[i]);
            }
        }
        pressedMin = min;
        pressedMax = max;
    }

    // A round pad surface of diameter 1 in the local XZ plane, facing +Y, whose press shape dents the
    // middle by one unit at weight 100 and leaves the rim in place.
    public static Mesh CreatePadSurface(int rings = 6, int sectors = 24)
    {
        if (rings < 1) rings = 1;
        if (sectors < 3) sectors = 3;
        int count = 1 + rings * sectors;
        var pos = new Vector3[count];
        var press = new Vector3[count];
        var tex = new Vector2[count];
        pos[0] = Vector3.Zero;
        press[0] = new Vector3(0, -1, 0);
        tex[0] = new Vector2(0.5f, 0.5f);
        for (int r = 1; r <= rings; r++)
        {
            float radius = 0.5f * r / rings;
            // A smooth bowl: full depth at the centre, none at the rim.
            float depth = 0.5f * (1f + MathF.Cos(MathF.PI * r / rings));
            for (int s = 0; s < sectors; s++)
            {
                float a = s * MathF.Tau / sectors;
                int i = 1 + (r - 1) * sectors + s;
                pos[i] = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
                press[i] = new Vector3(0, -depth, 0);
                tex[i] = new Vector2(0.5f + pos[i].X, 0.5f + pos[i].Z);
            }
        }
        var tris = new List<int>(sectors * 3 + (rings - 1) * sectors * 6);
        for (int s = 0; s < sectors; s++)
        {
            int s1 = (s + 1) % sectors;
            tris.Add(0);
            tris.Add(1 + s1);
            tris.Add(1 + s);
        }
        for (int r = 1; r < rings; r++)
        {
            int inner = 1 + (r - 1) * sectors, outer = 1 + r * sectors;
            for (int s = 0; s < sectors; s++)
            {
                int s1 = (s + 1) % sectors;
                tris.Add(inner + s); tris.Add(inner + s1); tris.Add(outer + s);
                tris.Add(outer + s); tris.Add(inner + s1); tris.Add(outer + s1);
            }
        }
        var mesh = new Mesh { Name = "pad surface" };
        mesh.SetVertices(pos);
        mesh.SetUV(tex);
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris));
        mesh.PressOffsets = press;
        mesh.RecalculateNormals();
        return mesh;
    }
}
