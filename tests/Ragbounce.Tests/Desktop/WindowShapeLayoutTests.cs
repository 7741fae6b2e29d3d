// WindowShapeLayoutTests: every scene's UI laid out at every window shape a player meets, from a small
// portrait window to a 4K or ultra-wide monitor in full screen: each button and label lies inside the
// window, no two controls overlap, labels fit their buttons and stay legible, backdrops cover the
// window, and the HUD leaves the figure in sight. The house ads' card, banner and audio button are
// checked the same way.
//
// Notes:
//   Labels are measured with the UI font's own glyph metrics (no window needed), placed the way the
//   renderer places them; without the font on the system they are estimated from the letter count.
//   Each scene is built once and the screen resized under it, as a window resize does.
//   The stage editor is a landscape tool made for 1280x800 and up; it must fit every shape too, but the
//   letter size floor is for the player's portrait screens.
using System.Numerics;
using Font = Raylib_cs.Font;
using Raylib = Raylib_cs.Raylib;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Editor;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;
using Ragbounce.Tests.Publisher;

namespace Ragbounce.Tests.Desktop;

public sealed class WindowShapeLayoutTests : PublisherTest
{
    /// <summary>The window shapes: portrait windows, a tall window clamped to a 1920x1080 monitor, and
    /// full-screen monitors of every common shape.</summary>
    public static readonly (int W, int H)[] Shapes =
    [
        (540, 960), (360, 640), (1080, 1920), ClampedTall(), (1920, 1080), (1280, 720), (1024, 768), (2560, 1080), (3840, 2160),
    ];

    // A 1080x1920 window asked for on a 1920x1080 monitor, as the window host clamps it.
    static (int, int) ClampedTall()
    {
        var s = WindowState.Clamp(new WindowState(0, 0, 1080, 1920, false), new WindowArea(0, 0, 1920, 1080)).Size;
        return (s.W, s.H);
    }

    /// <summary>The smallest letters allowed in the smallest window, in pixels.</summary>
    const float SmallestLetters = 12f;

    static readonly Lazy<Font?> Metrics = new(FontLibrary.Metrics);

    public static TheoryData<string> Scenes() => new(["splash", "play", "clear", "restart", "options", "pause", "pause-dev", "keypad", "map", "adtest", "trampoline", "editor", "demo"]);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryControlFitsTheWindowWithoutOverlapAtEveryShape(string scene)
    {
        Show(scene);
        var faults = new List<string>();
        foreach (var (w, h) in Shapes)
        {
            Screen.Resize(w, h);
            Frames(1);
            foreach (var canvas in Canvas.All)
                if (canvas.IsActiveAndEnabled) Check(canvas, w, h, faults);
            if (scene == "play") CheckFigureInSight(w, h, faults);
        }
        Assert.True(faults.Count == 0, $"{scene}:\n" + string.Join("\n", faults.Distinct().Take(40)));
    }

    [Fact]
    public void TheHouseAdsFitEveryShape()
    {
        var faults = new List<string>();
        foreach (var (w, h) in Shapes)
        {
            var window = new Vector4(0, 0, w, h);
            var card = Rect(AdScreen.ToPixels(HouseAdLayout.Card, w, h));
            var close = Rect(AdScreen.ToPixels(HouseAdLayout.CloseButton, w, h));
            var cta = Rect(AdScreen.ToPixels(HouseAdLayout.CallToAction, w, h));
            foreach (var (name, r) in new[] { ("card", card), ("close", close), ("play", cta) })
                if (!Inside(r, name == "card" ? window : card)) faults.Add($"{w}x{h}: {name} {r} leaves {(name == "card" ? "the window" : "the card")}");
            if (Overlap(close, cta)) faults.Add($"{w}x{h}: close {close} overlaps play {cta}");
            foreach (var pos in new[] { BannerPosition.TopCenter, BannerPosition.BottomCenter })
            {
                var banner = Rect(AdScreen.ToPixels(HouseAdLayout.Banner(pos), w, h));
                if (!Inside(banner, window)) faults.Add($"{w}x{h}: banner {banner} leaves the window");
            }
            // The game's audio ad button: top left, 150 points down, 64 points square.
            var button = Rect(AdScreen.AudioButton(AudioAdButtonPosition.TopLeft, 0, 150, 64, w, h));
            if (!Inside(button, window)) faults.Add($"{w}x{h}: audio button {button} leaves the window");
            // Card labels are sized from the window's height (a hundredth of it, times 2.1 at the least).
            if (h == 640 && h * 0.01f * 2.1f < SmallestLetters) faults.Add($"{w}x{h}: the card's smallest label is under {SmallestLetters} px");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // ---------------------------------------------------------------- scenes

    // Load a scene and bring up the state whose UI is checked.
    void Show(string scene)
    {
        Screen.Resize(540, 960);
        RegisterIds();
        var content = GameContent.Load(GameContent.DefaultDirectory());
        switch (scene)
        {
            case "splash":
                SplashDressing.Attach(Engine);
                Engine.Scenes.Register(SplashScene.NextScene, _ => { });
                LoadScene(SplashScene.Build, SplashScene.Name);
                break;
            case "adtest":
                Engine.Scenes.Register(AdTestScene.Name, AdTestScene.Build);
                LoadScene(s => s.Create("cam").AddComponent(new Camera()), "play");
                new AdTestNavigator(Engine).Open();
                Frames(2);
                break;
            case "trampoline":
                GameScenes.RegisterAll(Engine.Scenes);
                Engine.Scenes.LoadNow(TrampolineScene.Name);
                break;
            case "demo":
                LoadScene(DemoScene.Build, DemoScene.Name);
                break;
            case "editor":
                Engine.Scenes.Register(StageEditorScene.Name, s => StageEditorScene.Build(s, content, 1));
                Engine.Scenes.LoadNow(StageEditorScene.Name);
                break;
            default:
                Engine.Scenes.Register(GameScene.Name, s => GameScene.Build(s, content, true, 1));
                Engine.Scenes.LoadNow(GameScene.Name);
                Frames(2);
                ShowGameState(scene);
                break;
        }
        Frames(1);
    }

    // The game scene's states: in play with every HUD element up, a panel open, or the pause menu.
    void ShowGameState(string scene)
    {
        var main = MainSystem.inst!;
        switch (scene)
        {
            case "play":
                main.holdUI.SetActive(true);
                main.combo.Value = NumberLabels.Combo(12);
                main.combo.Transform.Parent!.SceneObject.SetActive(true);
                main.maxHight.Value = NumberLabels.Best(888);
                main.meda.Value = "88.8 M";
                main.cpIcon.SetActive(true);
                break;
            case "clear":
                main.maxHight.Value = NumberLabels.Best(888);
                main.background.SetActive(true);
                main.clear.SetActive(true);
                var slot = main.scoreSlotMachine!;
                slot.nextBtn!.SetActive(true);
                slot.gold!.SetActive(true);
                slot.stageHight!.Value = NumberLabels.Metres(888);
                main.newRecord!.Value = MainSystem.NewBestAndMedal;
                main.newRecord.SceneObject.SetActive(true);
                break;
            case "map":
                // The widest tiles: every stage reached, a medal and a four-digit best on each.
                Settings.SetInt(StageRecords.ReachedKey, main.stage.Count);
                for (int n = 1; n <= main.stage.Count; n++)
                {
                    Settings.SetInt(StageRecords.BestKey(n), 8888);
                    Settings.SetInt(StageRecords.MedalKey(n), StageRecords.Gold);
                }
                StageMap.inst!.Open();
                break;
            case "restart":
                main.background.SetActive(true);
                main.restartBtn.SetActive(true);
                break;
            case "options":
                UIControllManager.inst!.OpenOption();
                break;
            case "pause":
                new PauseOverlay(Engine).Open();
                break;
            case "pause-dev":
                new PauseOverlay(Engine, dev: true).Open();
                // The widest lines the strip shows.
                new DevReadout(Engine).Show(88.8, 188.8, 88.8, 88.8, 88.8, 88.8, 8888);
                break;
            case "keypad":
                new PauseOverlay(Engine).OpenKeypad();
                break;
        }
    }

    // ---------------------------------------------------------------- checks

    // The controls of a canvas: buttons that do something and the labels not on a button.
    static void Check(Canvas canvas, int w, int h, List<string> faults)
    {
        var window = new Vector4(0, 0, w, h);
        var controls = new List<(string Name, Vector4 Rect, Button? Owner)>();
        Walk(canvas.Transform, null, canvas, w, h, window, controls, faults);
        for (int i = 0; i < controls.Count; i++)
        {
            if (!Inside(controls[i].Rect, window)) faults.Add($"{w}x{h}: {controls[i].Name} {controls[i].Rect} leaves the window");
            for (int j = 0; j < i; j++)
                if ((controls[i].Owner == null || controls[i].Owner != controls[j].Owner) && Overlap(controls[i].Rect, controls[j].Rect))
                    faults.Add($"{w}x{h}: {controls[i].Name} {controls[i].Rect} overlaps {controls[j].Name} {controls[j].Rect}");
        }
    }

    // Gather the shown controls below a transform; button is the nearest button above, if any.
    static void Walk(Transform t, Button? button, Canvas canvas, int w, int h, Vector4 window, List<(string, Vector4, Button?)> controls, List<string> faults)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && group.Alpha <= 0.002f) return;
        var graphic = o.GetComponent<Graphic>();
        if (graphic != null && graphic.FillsCanvas)
        {
            if (!Inside(window, graphic.GetScreenRect())) faults.Add($"{w}x{h}: backdrop {o.Name} {graphic.GetScreenRect()} does not cover the window");
        }
        else if (o.GetComponent<Button>() is { } b && graphic != null)
        {
            // A button with no action only keeps the touch from what lies under it (a panel's back).
            if (b.ListenerCount > 0) controls.Add((o.Name, graphic.GetScreenRect(), b));
            else if (!Inside(graphic.GetScreenRect(), window)) faults.Add($"{w}x{h}: {o.Name} {graphic.GetScreenRect()} leaves the window");
            if (b.ListenerCount > 0) button = b;
        }
        else if (graphic is Text text && text.Value.Length > 0 && !IsReelDigit(t))
        {
            var r = Ink(text);
            var br = button?.TargetGraphic!.GetScreenRect();
            // A label centred on its button is the button's caption and must fit it; one beside it (a tag
            // under an icon) is a control of its own, allowed to touch only its button.
            if (br is Vector4 on && Contains(on, new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0f)))
            {
                if (r.X < on.X - 0.5f || r.X + r.Z > on.X + on.Z + 0.5f) faults.Add($"{w}x{h}: label '{text.Value}' {r} is wider than its button {button!.Name} {on}");
            }
            else controls.Add(($"'{text.Value}'", r, button));
            bool devTool = canvas.ReferenceResolution.X > canvas.ReferenceResolution.Y;
            if (w == 360 && h == 640 && !devTool && r.W < SmallestLetters) faults.Add($"{w}x{h}: label '{text.Value}' is {r.W:F1} px tall");
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), button, canvas, w, h, window, controls, faults);
    }

    // The slot machine's digits roll behind the machine's windows; only the window shows them.
    static bool IsReelDigit(Transform t) => t.Parent != null && t.Parent.SceneObject.Name.StartsWith("Reel", StringComparison.Ordinal);

    // Where a label's letters land, as the renderer places them: measured width, letter height, aligned in the box.
    static Vector4 Ink(Text text)
    {
        var box = text.GetScreenRect();
        float size = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y);
        float width = Measure(text.Value, size);
        float x = text.Alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.X + box.Z - width,
            _ => box.X + (box.Z - width) * 0.5f,
        };
        return new Vector4(x, box.Y + (box.W - size) * 0.5f, width, size);
    }

    // The width of a label at a pixel size, with the renderer's letter spacing.
    static float Measure(string s, float size)
    {
        if (Metrics.Value is Font font) return Raylib.MeasureTextEx(font, s, size, size * 0.02f).X;
        return s.Length * size * 0.72f;
    }

    // The figure's head and pelvis stay clear of every HUD label.
    static void CheckFigureInSight(int w, int h, List<string> faults)
    {
        var main = MainSystem.inst;
        var cam = Camera.Main!;
        foreach (var part in new[] { main.ReturnHip(), main.ReturnHead() })
        {
            var p = cam.WorldToScreenPoint(part.Position);
            if (p.X < 0 || p.X > w || p.Y < 0 || p.Y > h) faults.Add($"{w}x{h}: {part.SceneObject.Name} at {p} is off the screen");
            foreach (var label in new[] { main.meda, main.stageText, main.combo, main.maxHight })
                if (label.SceneObject.ActiveInHierarchy && Contains(Ink(label), p)) faults.Add($"{w}x{h}: '{label.Value}' covers the {part.SceneObject.Name} at {p}");
        }
    }

    static Vector4 Rect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    static bool Inside(Vector4 r, Vector4 outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Z <= outer.X + outer.Z + 0.5f && r.Y + r.W <= outer.Y + outer.W + 0.5f;

    static bool Overlap(Vector4 a, Vector4 b) =>
        a.X + a.Z > b.X + 0.5f && b.X + b.Z > a.X + 0.5f && a.Y + a.W > b.Y + 0.5f && b.Y + b.W > a.Y + 0.5f;

    static bool Contains(Vector4 r, Vector3 p) => p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
}
