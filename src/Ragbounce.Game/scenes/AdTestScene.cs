// AdTestScene: builds the ad test panel's scene ("--scene AdTest"): the publisher's singletons and the panel.
//
// Notes:
//   The panel's buttons call AdTestScript; their labels are the texts below. The stage buttons pass 1.
using Quillfern;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The ad test scene.</summary>
public static class AdTestScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "AdTest";

    /// <summary>The labels of the panel's buttons, in order.</summary>
    public static readonly string[] ButtonLabels = ["Show IS", "Show RV", "Show Banner", "Try Stage 1", "Clear Stage 1"];

    // Fill the ad test scene.
    public static void Build(Scene scene)
    {
        SplashScene.AddPublisherObjects(scene);
        scene.Add(BuildPanel());
    }

    // Build the panel (detached), for this scene or for a pause overlay to add under itself.
    public static SceneObject BuildPanel()
    {
        var panel = new SceneObject("AdTestPanel");
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<AdTestScript>();
        foreach (string label in ButtonLabels)
        {
            var button = new SceneObject(label, panel.Transform);
            button.AddComponent(new Image { Color = new Color(0.2f, 0.45f, 0.85f) });
            var caption = new SceneObject("Label", button.Transform);
            caption.AddComponent(new Text { Value = label });
        }
        return panel;
    }
}
