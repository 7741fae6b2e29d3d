// StageEditorScene: the stage editor's scene: the game scene built in authoring mode (the director fills
// its pools and starts no stage), with the editor, its palette, its status line and the selection
// outline on top.
//
// Notes:
//   The palette is one column pair on the left: a button per pad type in the pads' own colours, the
//   pooled items, then delete, frame, save and play. Its backing panel is a button with no action, so a
//   click on the palette's gaps never reaches the stage behind it.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Game.Editor;

/// <summary>Builds the stage editor's scene.</summary>
public static class StageEditorScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "StageEditor";

    /// <summary>The line of key hints at the top of the view.</summary>
    public const string Help = "left-drag: move   wheel: zoom   right-drag / arrows: pan   F: frame";

    /// <summary>The second line of key hints.</summary>
    public const string Help2 = "T: type   [ ]: width   G: grid   Del: delete   Ctrl+S: save   P: play-test   Esc: menu";

    // Register the scene for a stage (1-based) of the default content.
    public static void Register(SceneManager scenes, int stage) => scenes.Register(Name, scene => Build(scene, GameContent.Default(), stage));

    // Build the game scene in authoring mode with the editor for a stage (1-based).
    public static void Build(Scene scene, GameContent content, int stage)
    {
        GameScene.Build(scene, content, testMode: true, startStage: stage);
        var main = scene.FindRoot("Director")!.GetComponent<MainSystem>()!;
        main.create_mode = true;

        var root = scene.Create("Stage Editor");
        var canvas = root.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280f, 800f), FitInside = true, SortOrder = 50 });
        _ = canvas;

        var selection = scene.Create("Selection");
        var box = selection.AddComponent(new LineStrip { ColorGradient = Gradient.Solid(new Color(1f, 0.85f, 0.1f)), StartWidth = 0.15f, EndWidth = 0.15f });
        box.PositionCount = 0;

        var status = SceneKit.Label("Editor Status", root.Transform, "", new Vector2(0.5f, 0f), new Vector2(120f, 28f), 24f, Color.White, 1000f);
        status.Alignment = TextAlignment.Left;
        SceneKit.Label("Editor Help", root.Transform, Help, new Vector2(0.5f, 1f), new Vector2(130f, -20f), 18f, Color.White, 1000f);
        SceneKit.Label("Editor Help 2", root.Transform, Help2, new Vector2(0.5f, 1f), new Vector2(130f, -46f), 18f, Color.White, 1000f);

        var editor = new StageEditor
        {
            stages = new List<StageFile>(content.Stages),
            contentDirectory = content.Directory ?? GameContent.DefaultDirectory(),
            stageNumber = stage,
            hud = scene.FindRoot("HUD"),
            status = status,
            selectionBox = box,
        };
        editor.palette = BuildPalette(root.Transform, editor);
        root.AddComponent(editor);
    }

    // The palette column: pads of every type, the pooled items, and the commands.
    static SceneObject BuildPalette(Transform canvas, StageEditor editor)
    {
        var palette = SceneKit.Node("Palette", canvas);
        var back = SceneKit.Panel("Palette Back", palette.Transform, new Vector2(0f, 0.5f), new Vector2(132f, 35f), new Vector2(252f, 640f), new Color(0.08f, 0.1f, 0.16f, 0.78f), 24f);
        back.SceneObject.AddComponent(new Button { HoverTint = Color.White, PressedTint = Color.White });

        int slot = 0;
        for (int type = 0; type < PadTypes.All.Count; type++)
        {
            int t = type;
            var kind = PadTypes.All[t];
            Add(palette.Transform, ref slot, "Add " + kind.Name, kind.Name, kind.Color, () => editor.AddPad(t));
        }
        Add(palette.Transform, ref slot, "Add coin", "coin", new Color(0.85f, 0.68f, 0.1f), () => editor.AddItem(EditorItemKind.Coin));
        Add(palette.Transform, ref slot, "Add block", "block", new Color(0.8f, 0.45f, 0.3f), () => editor.AddItem(EditorItemKind.Block));
        Add(palette.Transform, ref slot, "Add door", "door", new Color(0.55f, 0.35f, 0.2f), () => editor.AddItem(EditorItemKind.Door));
        Add(palette.Transform, ref slot, "Add balloon", "balloon", new Color(0.95f, 0.3f, 0.5f), () => editor.AddItem(EditorItemKind.Balloon));
        Add(palette.Transform, ref slot, "Add rocket", "rocket", new Color(0.5f, 0.55f, 0.65f), () => editor.AddItem(EditorItemKind.Rocket));
        if (slot % 2 == 1) slot++;
        Add(palette.Transform, ref slot, "Delete", "delete", new Color(0.75f, 0.25f, 0.25f), editor.DeleteSelected);
        Add(palette.Transform, ref slot, "Frame", "frame", new Color(0.35f, 0.4f, 0.5f), editor.FrameStage);
        Add(palette.Transform, ref slot, "Save", "save", new Color(0.2f, 0.62f, 0.38f), () => editor.Save());
        Add(palette.Transform, ref slot, "Play", "play", new Color(0.25f, 0.5f, 0.9f), editor.TogglePlayTest);
        return palette;
    }

    // One palette button in the next free slot (two per row, top down).
    static void Add(Transform parent, ref int slot, string name, string caption, Color color, Action onClick)
    {
        int row = slot / 2, col = slot % 2;
        slot++;
        var offset = new Vector2(col == 0 ? 72f : 192f, 315f - row * 70f);
        var b = SceneKit.ButtonWithLabel(name, parent, caption, new Vector2(0f, 0.5f), offset, new Vector2(112f, 58f), color, onClick, 24f);
        _ = b;
    }
}
