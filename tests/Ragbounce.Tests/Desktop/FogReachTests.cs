// FogReachTests: a draw takes the program without fog only when no point of its box is past the fog's
// start along the view, whatever the camera's turn and the object's turn, scale or mirroring; and the fog
// plane gives 0 at the start and 1 at the end of the fog on every line of sight.
using System.Numerics;
using Ragbounce.Desktop;

namespace Ragbounce.Tests.Desktop;

public sealed class FogReachTests
{
    // A camera at a point, turned by yaw and pitch, looking along its +z (the engine's camera space).
    static Matrix4x4 View(Vector3 eye, float yaw, float pitch)
    {
        var pose = Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, 0f) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(pose, out var view);
        return view;
    }

    // The farthest depth along the view of the box's eight corners, placed by the world matrix.
    static float FarthestCorner(Vector3 min, Vector3 max, Matrix4x4 world, Matrix4x4 view)
    {
        float farthest = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            farthest = MathF.Max(farthest, Vector3.Transform(Vector3.Transform(corner, world), view).Z);
        }
        return farthest;
    }

    [Theory]
    [InlineData(100f, false)] // the whole box nearer than the start
    [InlineData(149f, false)] // its far face just short of it
    [InlineData(151f, true)] // its far face just past it
    [InlineData(400f, true)] // wholly in the fog
    [InlineData(-300f, false)] // behind the eye
    public void A_box_reaches_the_fog_only_when_its_far_side_is_past_the_start(float farFace, bool expected)
    {
        // The camera high and turned, as the game's is: the box is set out along its view.
        var eye = new Vector3(-30f, 12f, -40f);
        var view = View(eye, 0.6f, 0.2f);
        Matrix4x4.Invert(view, out var pose);
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, pose));
        // A 20 m box, turned and squashed, whose farthest corner sits at the given depth.
        var world = Matrix4x4.CreateScale(20f, 6f, 10f) * Matrix4x4.CreateRotationY(0.9f) * Matrix4x4.CreateTranslation(eye + forward * farFace);
        var (min, max) = (new Vector3(-0.5f), new Vector3(0.5f));
        float corner = FarthestCorner(min, max, world, view);
        world *= Matrix4x4.CreateTranslation(forward * (farFace - corner));
        Assert.Equal(expected, FogReach.Reaches(min, max, world, FogReach.Plane(view, 150f, 1100f)));
    }

    [Fact]
    public void The_test_agrees_with_the_box_s_corners_for_any_camera_and_placing()
    {
        var rng = new Random(7);
        float R(float a, float b) => a + rng.NextSingle() * (b - a);
        int reached = 0, near = 0;
        for (int i = 0; i < 4000; i++)
        {
            var view = View(new Vector3(R(-50f, 50f), R(0f, 40f), R(-80f, 0f)), R(-3f, 3f), R(-1f, 1f));
            var scale = new Vector3(R(0.1f, 30f), R(0.1f, 30f), R(0.1f, 30f)) * (rng.Next(4) == 0 ? -1f : 1f);
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(R(-3f, 3f), R(-3f, 3f), R(-3f, 3f))
                * Matrix4x4.CreateTranslation(R(-200f, 200f), R(-50f, 100f), R(-200f, 200f));
            var min = new Vector3(R(-1f, 0f), R(-1f, 0f), R(-1f, 0f));
            var max = min + new Vector3(R(0f, 2f), R(0f, 2f), R(0f, 2f));
            float start = R(20f, 150f), farthest = FarthestCorner(min, max, world, view);
            // Leave out the boxes within a hair of the start, where rounding may fall either way.
            if (MathF.Abs(farthest - start) < 1e-2f) continue;
            bool expected = farthest > start;
            Assert.Equal(expected, FogReach.Reaches(min, max, world, FogReach.Plane(view, start, start + 500f)));
            if (expected) reached++;
            else near++;
        }
        // Both answers came up often enough for the comparison to mean something.
        Assert.True(reached > 500 && near > 500, $"reached {reached}, near {near}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, -0.3f)]
    [InlineData(-2.5f, 0.6f)]
    public void The_plane_is_0_at_the_start_and_1_at_the_end_along_any_line_of_sight(float yaw, float pitch)
    {
        var eye = new Vector3(5f, 20f, -60f);
        var view = View(eye, yaw, pitch);
        Matrix4x4.Invert(view, out var pose);
        var plane = FogReach.Plane(view, 150f, 1100f);
        float At(Vector3 p) => Vector4.Dot(new Vector4(p, 1f), plane);
        // Along the view's axis and along a line of sight off to a corner of the picture: a point at a
        // depth (not a distance) of 150 m is at the start, one at 1100 m at the end.
        foreach (var sight in new[] { Vector3.UnitZ, new Vector3(0.3f, 0.55f, 1f) })
        {
            var dir = Vector3.TransformNormal(sight, pose);
            Assert.Equal(0f, At(eye + dir * 150f), 4);
            Assert.Equal(1f, At(eye + dir * 1100f), 4);
        }
    }
}
