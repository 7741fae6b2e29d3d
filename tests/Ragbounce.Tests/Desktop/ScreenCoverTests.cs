// ScreenCoverTests: the band of the picture a flat quad hides is never more than it really hides (the sky
// is left out there), and reaches down to where the quad's edge is seen.
using System.Numerics;
using Ragbounce.Desktop;

namespace Ragbounce.Tests.Desktop;

public sealed class ScreenCoverTests
{
    // A camera at the origin looking along +z (the engine's camera space), 60° up and down, portrait 9:16,
    // clipping at 0.3 and 1500, as the game's camera does.
    static Matrix4x4 ViewProjection(Matrix4x4 view)
    {
        float f = 1f / MathF.Tan(MathF.PI / 6f), aspect = 9f / 16f, n = 0.3f, fa = 1500f;
        var proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
        return view * proj;
    }

    // A wall facing the camera at a distance, its corners in order around it.
    static float Wall(float z, float x0, float x1, float y0, float y1, bool fromTop = true) =>
        ScreenCover.CoveredBand(new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), ViewProjection(Matrix4x4.Identity), fromTop);

    [Theory]
    [InlineData(100f, -1000f, 1000f, -1000f, 1000f, -1f)] // fills the picture
    [InlineData(2000f, -1e5f, 1e5f, -1e5f, 1e5f, 1f)] // beyond the far plane
    [InlineData(-100f, -1000f, 1000f, -1000f, 1000f, 1f)] // behind the eye
    [InlineData(100f, -10f, 10f, -1000f, 1000f, 1f)] // too narrow for the picture's width
    [InlineData(100f, -1000f, 1000f, -1000f, 50f, 1f)] // short of the top edge
    public void A_wall_covers_the_picture_only_where_it_is_seen(float z, float x0, float x1, float y0, float y1, float expected)
    {
        Assert.Equal(expected, Wall(z, x0, x1, y0, y1));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(-35f)]
    public void The_band_ends_at_the_wall_s_edge_and_never_past_it(float at)
    {
        const float z = 100f;
        float edge = at / (z * MathF.Tan(MathF.PI / 6f));
        // A wall from this height up covers the top down to its lower edge...
        Assert.InRange(Wall(z, -1000f, 1000f, at, 1000f), edge, edge + 1e-3f);
        // ...and a wall from the ground up to it covers the bottom up to its upper edge, and no band at the top.
        Assert.InRange(Wall(z, -1000f, 1000f, -1000f, at, fromTop: false), edge - 1e-3f, edge);
        Assert.Equal(1f, Wall(z, -1000f, 1000f, -1000f, at));
    }

    [Fact]
    public void A_turned_or_bent_quad_is_judged_by_what_it_hides()
    {
        // Turned 55° about the vertical and far enough to span the view, as the game's sky wall is.
        var turned = Matrix4x4.CreateRotationY(55f * MathF.PI / 180f);
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), turned) + new Vector3(0f, 0f, 800f);
        Assert.Equal(-1f, ScreenCover.CoveredBand(P(-8000f, -2000f), P(8000f, -2000f), P(8000f, 2000f), P(-8000f, 2000f), ViewProjection(Matrix4x4.Identity), true));
        // A dart (one corner pulled in past the diagonal) is not convex: its corners could hide the band's
        // corners and still leave a notch open, so it hides nothing.
        var dart = ScreenCover.CoveredBand(new Vector3(-1000f, -1000f, 100f), new Vector3(-100f, 100f, 100f), new Vector3(1000f, 1000f, 100f), new Vector3(-1000f, 1000f, 100f), ViewProjection(Matrix4x4.Identity), true);
        Assert.Equal(1f, dart);
        // Not flat: one corner a long way off the plane of the other three.
        var bent = ScreenCover.CoveredBand(new Vector3(-1000f, -1000f, 100f), new Vector3(1000f, -1000f, 100f), new Vector3(1000f, 1000f, 100f), new Vector3(-1000f, 1000f, 400f), ViewProjection(Matrix4x4.Identity), true);
        Assert.Equal(1f, bent);
    }
}
