// PauseOverlay: the menu Esc opens over the game: resume, restart stage, options, trampoline, ad test, quit.
//
// Notes:
//   It is built from the engine's own UI in the scene kept across loads, on a canvas that sorts above
//   every other. While it is open game time stands still (time scale 0) and a full-screen backdrop
//   button takes every touch, so nothing reaches the game beneath. Restart and options are events the
//   game wires, the ad test entry one the window wires; resume and quit work on their own.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>The pause menu of the window.</summary>
internal sealed class PauseOverlay
{
    readonly SceneObject root;
    float keptTimeScale = 1f;

    /// <summary>Raised when the player asks to restart the stage (after the overlay closes).</summary>
    public static event Action? RestartRequested;

    /// <summary>Raised when the player asks for the options (after the overlay closes).</summary>
    public static event Action? OptionsRequested;

    /// <summary>Raised when the player asks for the trampoline scene (after the overlay closes).</summary>
    public static event Action? TrampolineRequested;

    /// <summary>Raised when the player asks for the ad test panel (after the overlay closes).</summary>
    public event Action? AdTestRequested;

    /// <summary>Raised when the player asks to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>Whether the overlay is showing.</summary>
    public bool IsOpen { get; private set; }

    // Build the overlay (hidden) in the engine's kept scene.
    public PauseOverlay(EngineLoop engine)
    {
        root = new SceneObject("PauseOverlay");
        var canvas = root.AddComponent(new Canvas { SortOrder = 1000, MatchWidthOrHeight = 1f });
        _ = canvas;
        var backdrop = new SceneObject("Backdrop", root.Transform);
        backdrop.AddComponent(new Image { Color = new Color(0.05f, 0.07f, 0.12f, 0.72f), Size = new Vector2(4000, 4000), Anchor = new Vector2(0.5f, 0.5f) });
        backdrop.AddComponent(new Button { HoverTint = Color.White, PressedTint = Color.White });

        var panel = new SceneObject("Panel", root.Transform);
        panel.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.96f), Size = new Vector2(760, 1380), CornerRadius = 60, Anchor = new Vector2(0.5f, 0.5f) });
        var title = new SceneObject("Title", panel.Transform);
        title.Transform.LocalPosition = new Vector3(0, 560, 0);
        title.AddComponent(new Text { Value = "PAUSED", FontSize = 110, Color = new Color(0.16f, 0.2f, 0.32f), Size = new Vector2(700, 150) });

        AddButton(panel, "Resume", 360, new Color(0.2f, 0.72f, 0.45f), Close);
        AddButton(panel, "Restart stage", 190, new Color(0.25f, 0.55f, 0.95f), () => { Close(); RestartRequested?.Invoke(); });
        AddButton(panel, "Options", 20, new Color(0.55f, 0.45f, 0.9f), () => { Close(); OptionsRequested?.Invoke(); });
        AddButton(panel, "Trampoline", -150, new Color(0.15f, 0.7f, 0.75f), () => { Close(); TrampolineRequested?.Invoke(); });
        AddButton(panel, "Ad test", -320, new Color(0.95f, 0.62f, 0.2f), () => { Close(); AdTestRequested?.Invoke(); });
        AddButton(panel, "Quit", -490, new Color(0.92f, 0.35f, 0.35f), () => QuitRequested?.Invoke());

        root.SetActive(false);
        engine.Scenes.KeptScene.Add(root);
    }

    // Add one rounded menu button with its label and click action.
    static void AddButton(SceneObject panel, string label, float y, Color color, Action onClick)
    {
        var b = new SceneObject(label, panel.Transform);
        b.Transform.LocalPosition = new Vector3(0, y, 0);
        b.AddComponent(new Image { Color = color, Size = new Vector2(600, 140), CornerRadius = 70 });
        b.AddComponent(new Button()).AddListener(onClick);
        var t = new SceneObject("Label", b.Transform);
        t.AddComponent(new Text { Value = label, FontSize = 64, Color = Color.White, Size = new Vector2(600, 150), ShadowOffset = new Vector2(0, -4), ShadowColor = new Color(0, 0, 0, 0.25f) });
    }

    // Show the overlay and stop game time.
    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        keptTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        root.SetActive(true);
    }

    // Hide the overlay and let game time run again.
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Time.TimeScale = keptTimeScale;
        root.SetActive(false);
    }

    // Open when closed, close when open.
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}
