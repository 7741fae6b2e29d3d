// FrustumTests: the camera's view volume used to skip objects: it must never drop a box that can be
// seen (a missing object in the picture), and it should drop boxes wholly out of sight.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Engine.Rendering;

public sealed class FrustumTests : EngineTest
{
    Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        Screen.Resize(540, 960);
        Camera? cam = null;
        LoadScene(s =>
        {
            var o = s.Create("cam");
            o.Transform.Position = position;
            o.Transform.Rotation = MathX.Euler(euler);
            cam = o.AddComponent(new Camera { FieldOfView = fov, NearClip = 0.3f, FarClip = 200f });
        });
        return cam!;
    }

    [Theory]
    // In front, centred: seen.
    [InlineData(0f, 0f, 10f, 1f, true)]
    // Straddling the near plane, the left edge and the far plane: partly seen, so kept.
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(-3f, 0f, 5f, 1.5f, true)]
    [InlineData(0f, 0f, 200f, 2f, true)]
    // Behind, far off to the side, above the top edge, past the far plane: dropped.
    [InlineData(0f, 0f, -5f, 1f, false)]
    [InlineData(30f, 0f, 10f, 1f, false)]
    [InlineData(0f, 40f, 10f, 1f, false)]
    [InlineData(0f, 0f, 260f, 2f, false)]
    public void BoxesInAndOutOfViewOfACameraAtTheOrigin(float x, float y, float z, float half, bool seen)
    {
        var f = Frustum.Of(MakeCamera(Vector3.Zero, Vector3.Zero));
        var c = new Vector3(x, y, z);
        Assert.Equal(seen, f.Intersects(c - new Vector3(half), c + new Vector3(half)));
    }

    [Fact]
    public void NoBoxThatProjectsIntoThePictureIsDropped()
    {
        // A turned camera and many boxes placed by turned, scaled matrices: every box any of whose
        // sampled points lands on the screen in front of the camera must be kept.
        var cam = MakeCamera(new Vector3(-12, 6, -9), new Vector3(18, 40, 0), 55f);
        var f = Frustum.Of(cam);
        var rng = new Random(7);
        int kept = 0, dropped = 0;
        for (int n = 0; n < 2000; n++)
        {
            var lmin = new Vector3(-0.5f, -1f, -0.5f);
            var lmax = new Vector3(0.5f, 1f, 0.5f);
            var world = Matrix4x4.CreateScale(0.2f + rng.NextSingle() * 3f, 0.1f + rng.NextSingle() * 2f, 0.2f + rng.NextSingle() * 3f)
                * Matrix4x4.CreateFromQuaternion(MathX.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f))
                * Matrix4x4.CreateTranslation(rng.NextSingle() * 80f - 40f, rng.NextSingle() * 50f - 20f, rng.NextSingle() * 80f - 40f);
            bool visible = false;
            for (int i = 0; i < 125 && !visible; i++)
            {
                var local = new Vector3(i % 5, i / 5 % 5, i / 25) / 4f;
                var p = Vector3.Transform(Vector3.Lerp(lmin, lmax, 0f) + (lmax - lmin) * local, world);
                var s = cam.WorldToScreenPoint(p);
                visible = s.Z > cam.NearClip && s.Z < cam.FarClip && s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= Screen.Height;
            }
            bool keep = f.Intersects(lmin, lmax, world);
            if (visible) Assert.True(keep, $"box {n} is on screen but was dropped");
            if (keep) kept++;
            else dropped++;
        }
        // The scatter puts many boxes out of sight; the test would prove nothing if none were dropped.
        Assert.True(dropped > 200 && kept > 200, $"kept {kept}, dropped {dropped}");
    }

    [Fact]
    public void PlacedBoxMatchesTheWorldBoxOfItsCorners()
    {
        // The matrix form must agree with the box test on the world box around the placed corners.
        var f = Frustum.Of(MakeCamera(Vector3.Zero, Vector3.Zero));
        var world = Matrix4x4.CreateScale(4f, 0.5f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(-9.3f, 0f, 12f);
        var lmin = new Vector3(-0.5f);
        var lmax = new Vector3(0.5f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var w = Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        for (float dx = -4f; dx <= 4f; dx += 0.25f)
        {
            var shift = Matrix4x4.CreateTranslation(dx, 0, 0);
            var d = new Vector3(dx, 0, 0);
            Assert.Equal(f.Intersects(min + d, max + d), f.Intersects(lmin, lmax, world * shift));
        }
    }

    [Fact]
    public void PressedPadBoundsReachTheDentAndFollowNewVertices()
    {
        // A pad dented to its full press must not be dropped while its dent is in view, and a mesh
        // whose vertices moved must not keep the box of where they were.
        var mesh = PadSurface.Create();
        mesh.GetBounds(out var restMin, out _);
        mesh.GetPressedBounds(out var pressedMin, out var pressedMax);
        Assert.True(pressedMin.Y <= restMin.Y - 0.99f, $"pressed box bottom {pressedMin.Y} misses the dent");
        var moved = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < moved.Length; i++) moved[i] = mesh.Vertices[i] + new Vector3(0, 5, 0);
        mesh.SetVertices(moved);
        mesh.GetPressedBounds(out var min2, out var max2);
        Assert.Equal(pressedMax.Y + 5f, max2.Y, 4);
        Assert.Equal(pressedMin.Y + 5f, min2.Y, 4);
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(250f)]
    public void APadSurfaceOutsideTheFullPressRangeStaysInsideItsCullingBox(float weight)
    {
        // The rebound lifts the middle above the rim (negative weight), a long fall presses past the full
        // press: every vertex where the press puts it must lie inside the box the renderer culls with.
        var mesh = PadSurface.Create();
        var r = new MeshRenderer { Mesh = mesh, PressWeight = weight };
        r.GetLocalBounds(out var min, out var max);
        var press = mesh.PressOffsets!;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i] + press[i] * (weight / 100f);
            Assert.True(p.X >= min.X - 1e-4f && p.Y >= min.Y - 1e-4f && p.Z >= min.Z - 1e-4f
                && p.X <= max.X + 1e-4f && p.Y <= max.Y + 1e-4f && p.Z <= max.Z + 1e-4f, $"vertex {i} at {p} outside {min}..{max}");
        }
        mesh.GetPressedBounds(out var fullMin, out var fullMax);
        Assert.True(weight < 0 ? max.Y > fullMax.Y : min.Y < fullMin.Y, "the box did not grow with the press");
    }
}
