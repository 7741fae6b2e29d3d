// DevReadout: the frame profile on screen in developer mode: the frame time over the last half second
// (mean and worst), where it went (update, world, UI, swap), and the draw calls, in a strip at the
// bottom of the window.
//
// Notes:
//   It lives in the engine's kept scene on its own canvas above the pause menu, and takes no touch.
//   The line is rebuilt twice a second, not every frame.
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>The developer's frame-time strip.</summary>
internal sealed class DevReadout
{
    /// <summary>Frames between two updates of the line (and the frames it sums up).</summary>
    public const int Every = 30;

    readonly Text top, bottom;
    int frames;

    // Build the strip in the engine's kept scene.
    public DevReadout(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var root = new SceneObject("DevReadout");
        root.AddComponent(Canvas.Portrait(1100));
        var strip = new SceneObject("Dev Strip", root.Transform);
        strip.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.55f), Size = new Vector2(1000, 110), CornerRadius = 24, Anchor = new Vector2(0.5f, 0f), AnchoredPosition = new Vector2(0, 70) });
        var ink = new Color(0.7f, 1f, 0.75f);
        top = new SceneObject("Dev Frame", strip.Transform).AddComponent(new Text { Value = "frame profile", FontSize = 38, Color = ink, Size = new Vector2(980, 50) });
        top.Transform.LocalPosition = new Vector3(0, 26, 0);
        bottom = new SceneObject("Dev Phases", strip.Transform).AddComponent(new Text { Value = "", FontSize = 38, Color = ink, Size = new Vector2(980, 50) });
        bottom.Transform.LocalPosition = new Vector3(0, -26, 0);
        engine.Scenes.KeptScene.Add(root);
    }

    /// <summary>The two lines shown now.</summary>
    public (string Frame, string Phases) Lines => (top.Value, bottom.Value);

    // Count a frame and, every Every frames, show the profile's last ones.
    public void Show(WindowProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (++frames % Every != 0) return;
        double Part(WindowProfile.Phase p) => profile.Recent(p, Every).Mean;
        var (mean, max) = profile.Recent(WindowProfile.Phase.Frame, Every);
        Show(mean, max, Part(WindowProfile.Phase.Update), Part(WindowProfile.Phase.World), Part(WindowProfile.Phase.UI), Part(WindowProfile.Phase.Present), profile.LastDrawCalls);
    }

    // Show figures: the frame's mean and worst, the phases' means (milliseconds) and the draw calls.
    public void Show(double mean, double max, double update, double world, double ui, double swap, int drawCalls)
    {
        top.Value = string.Create(CultureInfo.InvariantCulture, $"frame {mean:F1} ms  max {max:F1}  draws {drawCalls}");
        bottom.Value = string.Create(CultureInfo.InvariantCulture, $"update {update:F1}  world {world:F1}  ui {ui:F1}  swap {swap:F1}");
    }
}
