// CameraTests: world-to-screen and screen-to-ray for known camera poses, with no window.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Rendering;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// Sets the window to 540 by 960 before the scene loads, because the pixel positions the tests
    /// expect depend on that size. A test that wants another size must resize after this call.
    /// </summary>
    Camera MakeCamera(Vector3 position, Quaternion rotation, float fov)
    {
        Screen.Resize(540, 960);
        Camera? cam = null;
        LoadScene(s =>
        {
            var o = s.Create("cam");
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            cam = o.AddComponent(new Camera { FieldOfView = fov });
        });
        return cam!;
    }

    /// <summary>
    /// Screen positions count from the bottom left with Y up. For (0, 5, 10) at 90 degrees, 5 / (10
    /// * tan 45) = 0.5 of the half height, so Y = 480 + 0.5 * 480 = 720. For X the aspect joins in:
    /// 2.8125 / (10 * 0.5625) = 0.5, so X = 270 + 0.5 * 270 = 405.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector2> KnownPoses => new()
    {
        // At the origin looking along +Z with a 90 degree field of view: tan(45) = 1, aspect 0.5625.
        { Vector3.Zero, Vector3.Zero, 90f, new Vector3(0, 0, 10), new Vector2(270, 480) },
        { Vector3.Zero, Vector3.Zero, 90f, new Vector3(0, 5, 10), new Vector2(270, 720) },
        { Vector3.Zero, Vector3.Zero, 90f, new Vector3(2.8125f, 0, 10), new Vector2(405, 480) },
        { Vector3.Zero, Vector3.Zero, 90f, new Vector3(-5.625f, -10, 10), new Vector2(0, 0) },
        // Turned 90 degrees about Y, so it looks along +X and +Z is to its left.
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), 60f, new Vector3(11, 2, 3), new Vector2(270, 480) },
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), 90f, new Vector3(11, 2, 3 + 2.8125f), new Vector2(135, 480) },
        // Pitched down 90 degrees: looking straight down, with +Z at the top of the picture.
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), 90f, new Vector3(0, 0, 5), new Vector2(270, 720) },
    };

    [Theory]
    [MemberData(nameof(KnownPoses))]
    public void WorldToScreenPointMatchesKnownPoses(Vector3 position, Vector3 euler, float fov, Vector3 world, Vector2 expected)
    {
        var cam = MakeCamera(position, MathX.Euler(euler), fov);
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(expected.X, s.X, 2);
        Assert.Equal(expected.Y, s.Y, 2);
        Assert.True(s.Z > 0, "a point in front of the camera has a positive depth");
    }

    [Fact]
    public void PointBehindTheCameraHasNegativeDepth()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, 60f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 800f)]
    [InlineData(539f, 1f)]
    [InlineData(270f, 480f)]
    public void ScreenRayPassesBackThroughTheProjectedPoint(float sx, float sy)
    {
        var cam = MakeCamera(new Vector3(-10, 6, -7), MathX.Euler(20, 35, 0), 55f);
        cam.ScreenPointToRay(new Vector2(sx, sy), out var origin, out var dir);
        // The direction has to be of unit length, or the 23 below would not be a distance along
        // the ray.
        Assert.Equal(1f, dir.Length(), 4);
        var p = origin + dir * 23f;
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        // Depth is measured along the camera's forward axis, not along the ray. At the centre
        // (270, 480) the two agree and Z is 23; towards the edges the dot product makes it
        // smaller.
        Assert.Equal(23f * Vector3.Dot(dir, cam.Transform.Forward), back.Z, 3);
    }

    [Fact]
    public void FieldOfViewChangesTheProjection()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, 90f);
        float wide = cam.WorldToScreenPoint(new Vector3(0, 5, 10)).Y;
        // The same camera is changed in place, so the projection must follow the property. Y goes
        // from 720 to about 1139, past the 960 top edge, so projected points are not clamped to
        // the window.
        cam.FieldOfView = 40f;
        float narrow = cam.WorldToScreenPoint(new Vector3(0, 5, 10)).Y;
        Assert.True(narrow > wide, "a narrower field of view pushes an off-centre point outward");
    }

    [Fact]
    public void MainIsTheLastEnabledCameraAndClearsWhenItStops()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, 60f);
        Assert.Same(cam, Camera.Main);
        cam.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void DisablingTheMainCameraHandsOverToTheOneEnabledBeforeIt()
    {
        Camera? first = null, second = null, third = null;
        LoadScene(s =>
        {
            first = s.Create("first").AddComponent(new Camera());
            second = s.Create("second").AddComponent(new Camera());
            third = s.Create("third").AddComponent(new Camera());
        });
        // The cameras are enabled in the order they are added, so the third is the latest and
        // becomes Main.
        Assert.Same(third, Camera.Main);
        third!.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Switching off a camera that is not Main leaves Main alone, but takes the camera out of
        // the order: it is not handed over to further down.
        first!.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // Enabling again counts as the newest enabling, so the third goes back in front of the
        // second.
        third.Enabled = true;
        Assert.Same(third, Camera.Main);
        third.Enabled = false;
        // The first is still inactive here, so no camera is left to take over and Main is null.
        second!.Enabled = false;
        Assert.Null(Camera.Main);
        first.SceneObject.SetActive(true);
        Assert.Same(first, Camera.Main);
        // The engine's end disables every camera: the next engine starts with none.
        Engine.Dispose();
        Assert.Null(Camera.Main);
    }

    [Theory]
    // 9:16 and wider: the vertical view holds. Slimmer: the view widens so the sides of 9:16 still show.
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(360, 900)]
    [InlineData(300, 1000)]
    public void ASlimWindowStillShowsThePortraitColumnsWidth(int w, int h)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, 90f);
        cam.MinimumAspect = Canvas.PortraitAspect;
        // Resizing comes after MakeCamera, which sets its own size, and shows that the camera
        // follows a window that changes later.
        Screen.Resize(w, h);
        // Without the cast this would be whole-number division, and 540 / 960 would give 0.
        float aspect = w / (float)h;
        // The right edge of a 9:16 picture at distance 10 (tan 45 = 1): x = 10 * 9/16.
        var edge = cam.WorldToScreenPoint(new Vector3(10f * Canvas.PortraitAspect, 0f, 10f));
        // 540 by 960 is exactly 9:16 and takes this branch, where a point 10 up at distance 10
        // lands on the top edge. 360 by 900 (0.4) and 300 by 1000 (0.3) are slimmer, so there the
        // side of the 9:16 picture must land on the right edge.
        if (aspect >= Canvas.PortraitAspect)
        {
            var top = cam.WorldToScreenPoint(new Vector3(0f, 10f, 10f));
            Assert.Equal(h, top.Y, 0.01);
        }
        else Assert.Equal(w, edge.X, 0.01);
        // The ray back through the projected point finds the same direction.
        cam.ScreenPointToRay(new Vector2(edge.X, edge.Y), out _, out var dir);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(10f * Canvas.PortraitAspect, 0f, 10f)), dir) < 1e-4f);
        // Screen is static, so the size is put back to the one MakeCamera uses.
        Screen.Resize(540, 960);
    }
}
