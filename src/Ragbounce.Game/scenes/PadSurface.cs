// PadSurface: the mat of a trampoline pad, the mesh the press pushes in.
//
// Notes:
//   A disc of rings around a centre vertex; its press shape (the mesh's PressOffsets, at weight 100) is a
//   smooth bowl one unit deep in the middle with the rim held in place, so a pad dents under a landing
//   through its mesh renderer's press weight alone.
using System.Numerics;
using System.Runtime.InteropServices;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Builds the mat mesh of a trampoline pad.</summary>
public static class PadSurface
{
    static readonly Lock gate = new();
    static Mesh? shared;

    /// <summary>The mat every stage pad shares (the default rings and sectors; never changed: each pad dents
    /// it through its own renderer's press weight), made once instead of once a pad.</summary>
    public static Mesh Shared
    {
        get
        {
            lock (gate) return shared ??= Create();
        }
    }

    // A round pad surface of diameter 1 in the local XZ plane, facing +Y, whose press shape dents the
    // middle by one unit at weight 100 and leaves the rim in place.
    public static Mesh Create(int rings = 6, int sectors = 24)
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
        mesh.SetTriangles(CollectionsMarshal.AsSpan(tris));
        mesh.PressOffsets = press;
        mesh.RecalculateNormals();
        return mesh;
    }
}
