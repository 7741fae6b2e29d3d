// ScreenshotTests: checks the window smoke test's screenshot of the demo scene. CI runs the window
// under a virtual display, then runs these with RAGBOUNCE_SCREENSHOT naming the PNG; without it the
// screenshot check has nothing to look at and is reported as skipped; the PNG reader is tested always.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Desktop;

public sealed class ScreenshotTests : EngineTest
{
    [Fact]
    public void PngReaderRoundTripsAnImage()
    {
        var rgba = new byte[7 * 5 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + i / 7);
        var png = PngFile.Decode(PngFile.Encode(7, 5, rgba));
        Assert.Equal(7, png.Width);
        Assert.Equal(5, png.Height);
        Assert.Equal(rgba, png.Rgba);
    }

    /// <summary>A test that needs the smoke test's screenshot: skipped when RAGBOUNCE_SCREENSHOT names none.</summary>
    public sealed class ScreenshotFactAttribute : FactAttribute
    {
        public ScreenshotFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
                Skip = Variable + " names no screenshot (the window smoke test of .ci/run makes one)";
        }
    }

    const string Variable = "RAGBOUNCE_SCREENSHOT";

    [ScreenshotFact]
    public void DemoScreenshotShowsTheSceneAndItsUI()
    {
        var png = PngFile.Read(Environment.GetEnvironmentVariable(Variable)!);
        Assert.Equal(Screen.DefaultWidth, png.Width);
        Assert.Equal(Screen.DefaultHeight, png.Height);

        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 2000, $"only {colours.Count} distinct colours: the frame looks blank");

        // The sky the renderer clears to, from the demo's own camera.
        Screen.Resize(Screen.DefaultWidth, Screen.DefaultHeight);
        LoadScene(DemoScene.Build, DemoScene.Name);
        var cam = Camera.Main!;
        Frames(1);

        // Where the demo draws: the pads and figure in the middle, the button at the bottom, the bar at the top.
        Assert.True(NotSky(png, cam, 0.1f, 0.9f, 0.45f, 0.75f) > 0.8f, "the middle of the frame is sky: the world was not drawn");
        var button = ScreenRectOf("Button");
        Assert.True(NotSky(png, cam, button) > 0.9f, "the button was not drawn");
        var bar = ScreenRectOf("TopBar");
        Assert.True(NotSky(png, cam, bar) > 0.7f, "the top bar was not drawn");
    }

    Vector4 ScreenRectOf(string name) => Engine.Scenes.Find(name)!.GetComponent<Graphic>()!.GetScreenRect();

    static float NotSky(PngFile png, Camera cam, Vector4 rect)
    {
        // Engine rectangles are Y-up from the bottom; the image's rows run from the top.
        float x0 = rect.X / png.Width, x1 = (rect.X + rect.Z) / png.Width;
        float y0 = 1f - (rect.Y + rect.W) / png.Height, y1 = 1f - rect.Y / png.Height;
        // Keep away from the rounded corners.
        float mx = (x1 - x0) * 0.2f, my = (y1 - y0) * 0.25f;
        return NotSky(png, cam, x0 + mx, x1 - mx, y0 + my, y1 - my);
    }

    // The share of pixels in a region (fractions of the image, rows from the top) that differ from the sky there.
    static float NotSky(PngFile png, Camera cam, float x0, float x1, float y0, float y1)
    {
        int differ = 0, total = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y += 2)
        {
            var sky = Color.Lerp(cam.Background, cam.Horizon, y / (float)(png.Height - 1));
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x += 2)
            {
                var (r, g, b) = png.At(x, y);
                int d = Math.Abs(r - (int)(sky.R * 255)) + Math.Abs(g - (int)(sky.G * 255)) + Math.Abs(b - (int)(sky.B * 255));
                if (d > 30) differ++;
                total++;
            }
        }
        return total == 0 ? 0 : differ / (float)total;
    }
}
