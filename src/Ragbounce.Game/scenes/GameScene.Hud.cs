// GameScene, the heads-up display: stage and height labels, combo, best height, hold hint, height
// arrow, in-run buttons, the clear and restart panels and the cross-promotion placeholder.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    static readonly Color Ink = new(0.12f, 0.13f, 0.22f);
    static readonly Color Accent = new(1f, 0.42f, 0.25f);
    static readonly Color Go = new(0.18f, 0.72f, 0.38f);

    static void BuildHud(Scene scene, MainSystem main)
    {
        var hud = scene.Create("HUD");
        hud.AddComponent(new Canvas { ReferenceResolution = new Vector2(1080f, 1920f), MatchWidthOrHeight = 0f, SortOrder = 0 });
        var root = hud.Transform;
        Vector2 top = new(0.5f, 1f), topLeft = new(0f, 1f), topRight = new(1f, 1f), bottom = new(0.5f, 0f), centre = new(0.5f, 0.5f);

        main.stageText = SceneKit.Label("Stage", root, "STAGE 1", top, new Vector2(0f, -120f), 64f, Color.White);

        var height = SceneKit.Node("Height Display", root);
        main.meda = SceneKit.Label("Height", height.Transform, "0.0 M", top, new Vector2(0f, -220f), 110f, Color.White);

        var combo = SceneKit.Node("Combo Display", root);
        main.combo = SceneKit.Label("Combo", combo.Transform, "", top, new Vector2(0f, -380f), 96f, Color.White);
        combo.SetActive(false);

        var best = SceneKit.Panel("Best", root, topLeft, new Vector2(230f, -250f), new Vector2(300f, 90f), new Color(0f, 0f, 0f, 0.28f), 45f);
        main.maxHight = SceneKit.Label("Best Height", best.Transform, "0M", new Vector2(0.5f, 0.5f), Vector2.Zero, 52f, new Color(1f, 0.86f, 0.3f), 300f);
        main.maxHight.Anchor = null;

        main.holdUI = SceneKit.Node("Hold Hint", root);
        var hintPanel = SceneKit.Panel("Hint Panel", main.holdUI.Transform, bottom, new Vector2(0f, 260f), new Vector2(880f, 150f), new Color(0f, 0f, 0f, 0.35f), 75f);
        var hint = SceneKit.Label("Hint", hintPanel.Transform, "HOLD TO PUSH  -  RELEASE TO DROP", centre, Vector2.Zero, 50f, Color.White, 860f);
        hint.Anchor = null;
        main.holdUI.SetActive(false);

        var arrow = SceneKit.Panel("Height Arrow", root, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(44f, 44f), Accent, 22f);
        main.arrow = arrow.Transform;

        main.retryBtn = SceneKit.ButtonWithLabel("Retry", root, "R", topLeft, new Vector2(90f, -100f), new Vector2(120f, 120f), new Color(0f, 0f, 0f, 0.35f), () => MainSystem.inst.RestartStage(), 60f).SceneObject;
        main.optionBtn = SceneKit.ButtonWithLabel("Options", root, "=", topRight, new Vector2(-90f, -100f), new Vector2(120f, 120f), new Color(0f, 0f, 0f, 0.35f), () => { }, 60f).SceneObject;

        main.cpIcon = BuildCrossPromo(root);

        // Panels above the play area.
        var overlay = scene.Create("Panels");
        overlay.AddComponent(new Canvas { ReferenceResolution = new Vector2(1080f, 1920f), MatchWidthOrHeight = 0f, SortOrder = 10 });
        var o = overlay.Transform;

        main.background = SceneKit.Panel("Dim", o, centre, Vector2.Zero, new Vector2(4000f, 6000f), new Color(0.05f, 0.05f, 0.12f, 0.55f), 0f).SceneObject;
        main.background.SetActive(false);

        var clear = SceneKit.Panel("Clear Panel", o, centre, new Vector2(0f, 60f), new Vector2(900f, 1000f), new Color(1f, 1f, 1f, 0.96f), 60f);
        main.clear = clear.SceneObject;
        var c = clear.Transform;
        Inner(SceneKit.Label("Clear Title", c, "STAGE CLEAR!", centre, new Vector2(0f, 360f), 100f, Accent, 880f));
        main.endStage = Inner(SceneKit.Label("End Stage", c, "STAGE 1", centre, new Vector2(0f, 230f), 64f, Ink, 880f));
        var score = Inner(SceneKit.Label("Score", c, "0 M", centre, new Vector2(0f, 20f), 150f, Ink, 880f));
        var next = SceneKit.ButtonWithLabel("Next", c, "NEXT", centre, new Vector2(0f, -330f), new Vector2(520f, 160f), Go, () => MainSystem.inst.NextStage(), 72f);
        next.GetComponent<Image>()!.Anchor = null;
        next.Transform.LocalPosition = new Vector3(0f, -330f, 0f);
        var slot = clear.SceneObject.AddComponent(new ScoreSlotMachine { score = score, nextBtn = next.SceneObject });
        main.scoreSlotMachine = slot;
        main.clear.SetActive(false);

        var restart = SceneKit.Node("Restart Panel", o);
        SceneKit.Label("Fall Title", restart.Transform, "OOPS!", centre, new Vector2(0f, 200f), 120f, Color.White, 880f);
        SceneKit.ButtonWithLabel("Restart", restart.Transform, "RETRY", centre, new Vector2(0f, -60f), new Vector2(560f, 170f), Accent, () => MainSystem.inst.UI_Restart(), 76f);
        main.restartBtn = restart;
        restart.SetActive(false);

        var winSound = overlay.AddComponent(new AudioSource { ClipName = "win" });
        main.winningSound = winSound;
    }

    // The cross-promotion icon: a clip player drawn with images, tapped like a button.
    static SceneObject BuildCrossPromo(Transform root)
    {
        var icon = Quillfern.CrossPromoIcon.Build();
        var size = new Vector2(170f, 170f);
        var bg = icon.AddComponent(new Image { Color = new Color(0.98f, 0.75f, 0.2f), Size = size, Anchor = new Vector2(0f, 0f), AnchoredPosition = new Vector2(120f, 520f), CornerRadius = 36f });
        var view = new ClipView { player = icon.GetComponent<Quillfern.VideoPlayer>(), background = bg, size = size };
        for (int i = 0; i < 12; i++)
        {
            var shape = SceneKit.Node("Shape", icon.Transform);
            view.shapes.Add(shape.AddComponent(new Image { Size = Vector2.Zero }));
            shape.SetActive(false);
        }
        var tag = SceneKit.Node("Ad Tag", icon.Transform, new Vector3(0f, -size.Y * 0.5f - 26f, 0f));
        tag.AddComponent(new Text { Value = "MORE GAMES", FontSize = 30f, Color = Color.White, Size = new Vector2(240f, 40f), OutlineWidth = 2f, OutlineColor = Ink });
        icon.AddComponent(view);
        var tap = icon.GetComponent<Quillfern.CPTapTarget>()!;
        icon.AddComponent<Button>().AddListener(tap.Click);
        icon.Transform.SetParent(root, false);
        return icon;
    }

    // A label placed relative to its panel's centre rather than the canvas.
    static Text Inner(Text label)
    {
        var offset = label.AnchoredPosition;
        label.Anchor = null;
        label.Transform.LocalPosition = new Vector3(offset.X, offset.Y, 0f);
        return label;
    }
}
