// Mesh: a custom triangle mesh whose vertices may change every frame.
//
// Notes:
//   Arrays are owned by the mesh and reused: SetVertices copies into the existing array when the count
//   matches, so a surface that follows its springs every frame allocates nothing. Version grows on every
//   change so the renderer knows when to upload again. Triangles wind clockwise seen from the front.
//   PressOffsets is the mesh's one blend shape: the displacement of each vertex, in local space, at a
//   weight of 100 (a trampoline mat's pressed-in shape, say); a mesh renderer's press weight picks how much.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A triangle mesh in local space: vertices, triangles, normals, texture coordinates and one blend
/// shape. Build and change it on one thread at a time; once a renderer draws it, change it only on the frame
/// thread (the renderer reads it while drawing and uploads it again when <see cref="Version"/> moves).</summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    int[] triangles = Array.Empty<int>();
    Vector3 boundsMin, boundsMax, pressedMin, pressedMax, offsetMin, offsetMax;
    int boundsVersion = -1;
    int winding, windingVersion = -1;
    Vector3[]? measuredPress;

    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "mesh";

    /// <summary>The vertex positions in local space (the mesh's own array; call MarkChanged after writing into it).</summary>
    public Vector3[] Vertices => vertices;

    /// <summary>The vertex normals in local space, unit length (the mesh's own array, filled by
    /// <see cref="RecalculateNormals"/>).</summary>
    public Vector3[] Normals => normals;

    /// <summary>The texture coordinates, one per vertex (the mesh's own array).</summary>
    public Vector2[] UV => uv;

    /// <summary>The vertex indices, three per triangle, wound clockwise seen from the front (the mesh's own
    /// array; replace it through <see cref="SetTriangles"/>).</summary>
    public int[] Triangles => triangles;

    /// <summary>The pressed-in displacement of each vertex at press weight 100, in local space, or null for a
    /// mesh that does not press. Kept, not copied: the bounds are measured again when another array is set
    /// or the vertices change, not when this array's contents are written.</summary>
    public Vector3[]? PressOffsets { get; set; }

    /// <summary>Whether many renderers draw this mesh at once with one material (a stage's coins): the
    /// renderer may then gather their copies into one draw. Only for a mesh that is never changed.</summary>
    public bool DrawnTogether { get; set; }

    /// <summary>Grows whenever vertex data changes (the renderer uploads the vertices again).</summary>
    public int Version { get; private set; }

    /// <summary>Grows whenever the triangle list or the vertex count changes (the renderer rebuilds the buffers).</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Whether the mesh is a closed surface, every edge shared by two triangles running along it in
    /// opposite directions (corners at the same place counted as one, so seams split for texture coordinates
    /// still join; triangles collapsed to a line or a point left out), and which way it is wound: +1 when its
    /// enclosed volume comes out positive (counter-clockwise seen from outside), −1 when negative, 0 when it
    /// is not closed. The renderer culls the inside of a closed opaque mesh by it. Measured once per
    /// <see cref="Version"/> and kept (the measure allocates), so a thread that builds or prepares a mesh
    /// may ask first and the frame thread finds it ready.</summary>
    public int ClosedWinding
    {
        get
        {
            int version = Version;
            if (Volatile.Read(ref windingVersion) != version)
            {
                winding = MeasureWinding(vertices, triangles);
                // Two threads measuring the same version write the same value; the version goes last.
                Volatile.Write(ref windingVersion, version);
            }
            return winding;
        }
    }

    /// <summary>Empties the mesh: no vertices, triangles or press offsets; both versions move on.</summary>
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

    /// <summary>Copies in the vertex positions (local space). With the same count as before the mesh's own
    /// arrays are reused and nothing is allocated; with a new count the vertex and normal arrays (and the
    /// texture coordinates, where their count differs) are made afresh, zeroed, and <see cref="TopologyVersion"/>
    /// moves: set the triangles and texture coordinates again after that.</summary>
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

    /// <summary>Copies in the texture coordinates, one per vertex (0 to 1 across the texture); throws
    /// <see cref="ArgumentException"/> when the count is not the vertex count.</summary>
    public void SetUV(ReadOnlySpan<Vector2> coords)
    {
        if (coords.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex", nameof(coords));
        coords.CopyTo(uv);
        Version++;
    }

    /// <summary>Copies in the triangles: three vertex indices each, wound clockwise seen from the front. Throws
    /// <see cref="ArgumentException"/> for a count not a multiple of three or an index that is not a vertex.
    /// Allocates the new list; <see cref="TopologyVersion"/> moves.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"index {indices[i]} is not a vertex", nameof(indices));
        triangles = indices.ToArray();
        TopologyVersion++;
        Version++;
    }

    /// <summary>Tells the renderer and the bounds that <see cref="Vertices"/> (or the normals or texture
    /// coordinates) were written into directly; call it once after such writes.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Recomputes <see cref="Normals"/> from the triangles: each vertex gets the area-weighted mean of
    /// its faces' normals, unit length; a vertex on no face gets +Y. Allocates nothing.</summary>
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

    /// <summary>The smallest box in local space holding every vertex (a zero box for an empty mesh). Measured
    /// again only after the vertices change.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        Measure();
        min = boundsMin;
        max = boundsMax;
    }

    /// <summary>The local box that holds the mesh at any press weight from 0 to 100: its vertices and its fully
    /// pressed vertices (the renderer culls with it, so a dented mesh is never dropped while in view). The
    /// plain bounds when there are no press offsets.</summary>
    public void GetPressedBounds(out Vector3 min, out Vector3 max)
    {
        Measure();
        min = pressedMin;
        max = pressedMax;
    }

    /// <summary>The local box that holds the mesh at one press weight, also outside 0 to 100 (a mat that
    /// overshoots above its rest, or presses in deeper than the full press): within that range the box of
    /// the weightless overload, beyond it that box grown by the press offsets' reach times weight / 100. A
    /// weight that is not finite gives the 0-to-100 box.</summary>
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

    // Whether the vertices and triangles make a closed surface and which way it is wound (see ClosedWinding).
    static int MeasureWinding(Vector3[] v, int[] t)
    {
        if (v.Length == 0) return 0;
        // Corners within a hundred-thousandth of the mesh's size are one (a seam's two copies of a corner
        // come out of sines and cosines a rounding apart).
        var lo = v[0];
        var hi = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            lo = Vector3.Min(lo, v[i]);
            hi = Vector3.Max(hi, v[i]);
        }
        float cell = MathF.Max(1e-5f * (hi - lo).Length(), 1e-9f);
        var weld = new Dictionary<(long, long, long), int>(v.Length);
        var id = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((long)MathF.Round(v[i].X / cell), (long)MathF.Round(v[i].Y / cell), (long)MathF.Round(v[i].Z / cell));
            if (!weld.TryGetValue(key, out int k))
            {
                k = weld.Count;
                weld[key] = k;
            }
            id[i] = k;
        }
        var edges = new HashSet<long>(t.Length);
        double volume = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = id[t[i]], b = id[t[i + 1]], c = id[t[i + 2]];
            if (a == b || b == c || a == c) continue;
            if (!edges.Add(Edge(a, b)) || !edges.Add(Edge(b, c)) || !edges.Add(Edge(c, a))) return 0;
            volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        }
        foreach (long e in edges)
            if (!edges.Contains(Edge((int)(e & 0xffffffff), (int)(e >> 32)))) return 0;
        if (Math.Abs(volume) < 1e-9) return 0;
        return volume > 0 ? 1 : -1;

        static long Edge(int from, int to) => ((long)from << 32) | (uint)to;
    }
}
