// CoinLook: a coin's look, one mesh for every coin: a gold disc with a raised, paler face on both sides.
//
// Notes:
//   The disc and its face are two closed cylinders in one mesh; each takes the colour of its own texel of
//   a two-pixel texture, so a coin is one draw where a disc and a face of two colours were two, and with one material and one
//   mesh for all of them the renderer draws the coins in view together (Mesh.DrawnTogether). A stage
//   shows dozens of coins, and on a software rasteriser each draw costs about as much as a few hundred of
//   its triangles. The sizes and colours are the disc's and the face's as separate shapes had them.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The coins' shared mesh and colours.</summary>
public static class CoinLook
{
    /// <summary>The disc's gold.</summary>
    public static readonly Color Gold = new(1f, 0.82f, 0.15f);

    /// <summary>The raised face's paler gold.</summary>
    public static readonly Color Face = new(1f, 0.93f, 0.45f);

    // Where each part samples the texture: the centres of its two texels.
    static readonly Vector2 GoldTexel = new(0.25f, 0.5f), FaceTexel = new(0.75f, 0.5f);

    const int Sides = 24;
    static readonly Lazy<Mesh> mesh = new(BuildMesh);
    static readonly Lazy<Texture> colours = new(BuildColours);

    /// <summary>The coin in the coin's own units (diameter 0.8, its axis along Z), shared and never changed.</summary>
    public static Mesh Mesh => mesh.Value;

    /// <summary>The two colours side by side, gold then the face's (shared, never changed).</summary>
    public static Texture Colours => colours.Value;

    static readonly Lazy<Material> material = new(() => new Material(Color.White, "coin") { MainTexture = Colours });

    /// <summary>The material every coin shares, so the renderer can draw the coins in view together.</summary>
    public static Material Material => material.Value;

    static Mesh BuildMesh()
    {
        var k = new MeshKit();
        k.Cylinder(new Vector3(0f, 0f, -0.06f), new Vector3(0f, 0f, 0.06f), 0.4f, Sides);
        k.Paint(0, GoldTexel);
        int face = k.VertexCount;
        k.Cylinder(new Vector3(0f, 0f, -0.08f), new Vector3(0f, 0f, 0.08f), 0.25f, Sides);
        k.Paint(face, FaceTexel);
        var coin = k.Build("coin");
        coin.DrawnTogether = true;
        return coin;
    }

    static Texture BuildColours()
    {
        var t = new Texture(2, 1, "coin colours");
        Put(t, 0, Gold);
        Put(t, 1, Face);
        return t;
    }

    static void Put(Texture t, int x, Color c)
    {
        t.Pixels[x * 4] = Byte(c.R);
        t.Pixels[x * 4 + 1] = Byte(c.G);
        t.Pixels[x * 4 + 2] = Byte(c.B);
        t.Pixels[x * 4 + 3] = 255;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
