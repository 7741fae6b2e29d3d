// AdTestNavigator: the way into the ad test panel from the pause menu and the way back out, and the
// panel's look and buttons in the window.
//
// Notes:
//   Open remembers the scene being played and loads the ad test scene; Back (Esc while the panel
//   shows) loads the remembered scene again, or the game scene when the run started on the panel.
//   The panel comes from the game as bare labelled buttons; when it arrives with no canvas of its own,
//   Dress gives it one here: a backdrop, a title, a column of rounded buttons wired to AdTestScript's
//   actions by their labels, and a hint for the way back.
using System.Numerics;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Desktop;

/// <summary>Moves between the game and the ad test panel.</summary>
internal sealed class AdTestNavigator
{
    /// <summary>The hint shown under the panel's buttons.</summary>
    public const string BackHint = "Esc: back to the game";

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    readonly EngineLoop engine;
    string returnScene = GameScene.Name;

    // Follow the engine's scene loads, so the panel is dressed whenever it loads (and now, when it is
    // already the scene up: a window run loads its first scene before the window's parts are made).
    public AdTestNavigator(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        if (engine.Scenes.ActiveScene is { } active) OnSceneLoaded(active);
    }

    /// <summary>Whether the ad test panel is the scene on screen.</summary>
    public bool IsShowing => engine.Scenes.ActiveScene?.Name == AdTestScene.Name;

    /// <summary>The scene Back returns to.</summary>
    public string ReturnScene => returnScene;

    // Leave the scene being played for the ad test panel.
    public void Open()
    {
        if (IsShowing) return;
        string? current = engine.Scenes.ActiveScene?.Name;
        returnScene = current != null && current != SplashScene.Name ? current : GameScene.Name;
        engine.Scenes.Load(AdTestScene.Name);
    }

    // Go back from the ad test panel to the scene it was opened from; false when it is not showing.
    public bool Back()
    {
        if (!IsShowing) return false;
        engine.Scenes.Load(returnScene);
        return true;
    }

    // Dress the ad test panel when its scene has loaded.
    void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != AdTestScene.Name) return;
        var panel = scene.FindRoot("AdTestPanel");
        if (panel != null) Dress(panel);
    }

    // Give a bare panel a canvas, a backdrop, a title, laid-out buttons with their actions and the hint.
    public static void Dress(SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (panel.GetComponent<Canvas>() != null) return;
        var script = panel.GetComponent<AdTestScript>();
        panel.AddComponent(Canvas.Portrait(50));

        var backdrop = new SceneObject("Backdrop", panel.Transform);
        backdrop.AddComponent(new Image { Color = new Color(0.11f, 0.13f, 0.2f), FillsCanvas = true });
        backdrop.Transform.SetAsFirstSibling();
        var title = new SceneObject("Title", panel.Transform);
        title.AddComponent(new Text { Value = "AD TEST", FontSize = 110, Color = Color.White, Size = new Vector2(900, 150), Anchor = Centre, AnchoredPosition = new Vector2(0, 640) });
        var note = new SceneObject("Note", panel.Transform);
        note.AddComponent(new Text { Value = "House ads, audio ad and analytics", FontSize = 44, Color = new Color(0.68f, 0.72f, 0.86f), Size = new Vector2(900, 80), Anchor = Centre, AnchoredPosition = new Vector2(0, 530) });

        float y = 370;
        for (int i = 0; i < panel.Transform.ChildCount; i++)
        {
            var child = panel.Transform.GetChild(i).SceneObject;
            var action = ActionOf(child.Name, script);
            var image = child.GetComponent<Image>();
            if (action == null || image == null) continue;
            image.Size = new Vector2(720, 150);
            image.Anchor = Centre;
            image.AnchoredPosition = new Vector2(0, y);
            image.CornerRadius = 75;
            child.AddComponent(new Button()).AddListener(action);
            var label = child.GetComponentInChildren<Text>();
            if (label != null)
            {
                label.FontSize = 60;
                label.Size = new Vector2(720, 150);
                label.Color = Color.White;
            }
            y -= 190;
        }
        var hint = new SceneObject("BackHint", panel.Transform);
        hint.AddComponent(new Text { Value = BackHint, FontSize = 44, Color = new Color(0.68f, 0.72f, 0.86f), Size = new Vector2(900, 80), Anchor = Centre, AnchoredPosition = new Vector2(0, y - 20) });
    }

    // The action behind a panel button's label, or null for anything else.
    static Action? ActionOf(string label, AdTestScript? script)
    {
        if (script == null) return null;
        return label switch
        {
            "Show IS" => script.OnClickIS,
            "Show RV" => script.OnClickRV,
            "Show Banner" => script.OnClickBanner,
            "Try Stage 1" => () => script.TryStage(1),
            "Clear Stage 1" => () => script.ClearStage(1),
            _ => null,
        };
    }
}
