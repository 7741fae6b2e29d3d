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

    // The ground seen from a camera 40 m up, looking along +z and down a little: the ground's top, a
    // quad 3 km wide and 1 km deep at height 0, covers the picture from its bottom up to its far edge.
    static readonly Matrix4x4 HighView = Matrix4x4.CreateTranslation(0f, -40f, 0f) * Matrix4x4.CreateRotationX(0.15f);

    static ScreenCover.Face GroundTop()
    {
        Matrix4x4.Invert(HighView, out var pose);
        return ScreenCover.FaceOf(new Vector3(-1500f, 0f, 1f), new Vector3(1500f, 0f, 1f), new Vector3(1500f, 0f, 1000f), new Vector3(-1500f, 0f, 1000f),
            ViewProjection(HighView), pose.Translation);
    }

    [Theory]
    [InlineData(0f, -60f, 800f, 40f, 30f, true)] // a hill sunk below the ground, seen where the ground covers the picture
    [InlineData(0f, -25f, 800f, 400f, 20f, true)] // a wide far ground, its top just under the ground's top
    [InlineData(0f, -2f, 400f, 40f, 1f, true)] // a thin slab a metre under the ground
    [InlineData(0f, -1f, 400f, 40f, 1f, false)] // a slab whose top is the ground's: not behind it
    [InlineData(0f, 10f, 400f, 20f, 19f, false)] // a building standing on the ground: in front of it, never hidden
    [InlineData(0f, -5f, 400f, 20f, 10f, false)] // half sunk: its top shows above the ground
    [InlineData(0f, -5f, 1400f, 40f, 4f, false)] // under the ground's plane but past its far edge: seen over the edge
    [InlineData(0f, -100f, -20f, 40f, 30f, false)] // under the ground but behind the eye
    public void A_box_is_hidden_only_wholly_behind_the_ground_where_it_covers_the_picture(float x, float y, float z, float halfWidth, float halfHeight, bool hidden)
    {
        var ground = GroundTop();
        Assert.True(ground.Bottom > -0.5f, "the ground covers the lower part of the picture");
        var world = Matrix4x4.CreateScale(2f * halfWidth, 2f * halfHeight, 20f) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(hidden, ScreenCover.Hides([ground], new Vector3(-0.5f), new Vector3(0.5f), world, ViewProjection(HighView)));
    }

    [Fact]
    public void Only_a_face_seen_across_the_picture_hides_anything()
    {
        var box = Matrix4x4.CreateScale(40f, 20f, 20f) * Matrix4x4.CreateTranslation(0f, -60f, 800f);
        var vp = ViewProjection(HighView);
        Matrix4x4.Invert(HighView, out var pose);
        // A narrow strip of ground (20 m wide) covers no band of the picture, so it hides nothing behind it.
        var strip = ScreenCover.FaceOf(new Vector3(-10f, 0f, 1f), new Vector3(10f, 0f, 1f), new Vector3(10f, 0f, 1000f), new Vector3(-10f, 0f, 1000f), vp, pose.Translation);
        Assert.False(strip.CoversAny);
        Assert.False(ScreenCover.Hides([strip], new Vector3(-0.5f), new Vector3(0.5f), box, vp));
        // The whole ground does, whichever way round its corners are given; with no faces nothing is hidden.
        var reversed = ScreenCover.FaceOf(new Vector3(-1500f, 0f, 1000f), new Vector3(1500f, 0f, 1000f), new Vector3(1500f, 0f, 1f), new Vector3(-1500f, 0f, 1f), vp, pose.Translation);
        Assert.True(ScreenCover.Hides([reversed], new Vector3(-0.5f), new Vector3(0.5f), box, vp));
        Assert.False(ScreenCover.Hides([], new Vector3(-0.5f), new Vector3(0.5f), box, vp));
    }
}
