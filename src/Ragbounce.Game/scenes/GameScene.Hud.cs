// GameScene, the heads-up display: stage and height labels, combo, best height, hold hint, height
// arrow, in-run buttons, the cross-promotion icon, and the panels above the play area: the clear panel
// with its slot machine, the restart panel and the options screen.
//
// Notes:
//   The UI has no clipping, so each reel window is a hole in a mask: the panels above and below the
//   windows are drawn after the reels, in the colours of what lies behind them (machine frame, card).
//   A stopped reel rests 30 reel units below its centre, so the reels sit that much high in their windows.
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
        hud.AddComponent(Canvas.Portrait(0));
        var root = hud.Transform;
        Vector2 top = new(0.5f, 1f), topLeft = new(0f, 1f), topRight = new(1f, 1f), bottom = new(0.5f, 0f), centre = new(0.5f, 0.5f);

        main.stageText = SceneKit.Label("Stage", root, "STAGE 1", top, new Vector2(0f, -120f), 64f, Color.White);

        var height = SceneKit.Node("Height Display", root);
        main.meda = SceneKit.Label("Height", height.Transform, "0.0 M", top, new Vector2(0f, -320f), 110f, Color.White);

        var combo = SceneKit.Node("Combo Display", root);
        main.combo = SceneKit.Label("Combo", combo.Transform, "", top, new Vector2(0f, -460f), 96f, Color.White);
        combo.SetActive(false);

        var best = SceneKit.Panel("Best", root, topLeft, new Vector2(190f, -225f), new Vector2(280f, 76f), new Color(0f, 0f, 0f, 0.28f), 38f);
        main.maxHight = SceneKit.Label("Best Height", best.Transform, "BEST 0M", new Vector2(0.5f, 0.5f), Vector2.Zero, 40f, new Color(1f, 0.86f, 0.3f), 280f);
        main.maxHight.Anchor = null;

        main.holdUI = SceneKit.Node("Hold Hint", root);
        var hintPanel = SceneKit.Panel("Hint Panel", main.holdUI.Transform, bottom, new Vector2(0f, 260f), new Vector2(880f, 150f), new Color(0f, 0f, 0f, 0.35f), 75f);
        var hint = SceneKit.Label("Hint", hintPanel.Transform, HoldHint.PointerText, centre, Vector2.Zero, 50f, Color.White, 860f);
        hint.Anchor = null;
        main.holdUI.AddComponent(new HoldHint { label = hint });
        main.holdUI.SetActive(false);

        var arrow = SceneKit.Panel("Height Arrow", root, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(44f, 44f), Accent, 22f);
        main.arrow = arrow.Transform;

        main.retryBtn = SceneKit.ButtonWithLabel("Retry", root, "R", topLeft, new Vector2(90f, -100f), new Vector2(120f, 120f), new Color(0f, 0f, 0f, 0.35f), () => MainSystem.inst.RestartStage(), 60f).SceneObject;
        main.optionBtn = SceneKit.ButtonWithLabel("Options", root, "=", topRight, new Vector2(-90f, -100f), new Vector2(120f, 120f), new Color(0f, 0f, 0f, 0.35f), () => UIControllManager.inst?.OpenOption(), 60f).SceneObject;

        main.cpIcon = BuildCrossPromo(root);

        // Panels above the play area.
        var overlay = scene.Create("Panels");
        overlay.AddComponent(Canvas.Portrait(10));
        var o = overlay.Transform;

        main.background = SceneKit.Backdrop("Dim", o, new Color(0.05f, 0.05f, 0.12f, 0.55f)).SceneObject;
        // The dim takes every touch the panels above it do not, so nothing beneath reacts while a panel shows.
        main.background.AddComponent(new Button { HoverTint = Color.White, PressedTint = Color.White, Role = ButtonRole.Backdrop });
        main.background.SetActive(false);

        BuildClearPanel(o, main);
        BuildRestartPanel(o, main);

        var winSound = overlay.AddComponent(new AudioSource { ClipName = "win" });
        main.winningSound = winSound;

        BuildOptions(scene);
        overlay.AddComponent<PanelPreview>();
    }

    // The cross-promotion icon: a clip player drawn with images, tapped like a button.
    static SceneObject BuildCrossPromo(Transform root)
    {
        var icon = Quillfern.CrossPromoIcon.Build();
        var size = new Vector2(170f, 170f);
        var bg = icon.AddComponent(new Image { Color = new Color(0.98f, 0.75f, 0.2f), Size = size, Anchor = new Vector2(0f, 0f), AnchoredPosition = new Vector2(150f, 520f), CornerRadius = 36f });
        var view = new ClipView { player = icon.GetComponent<Quillfern.VideoPlayer>(), background = bg, size = size };
        for (int i = 0; i < 12; i++)
        {
            var shape = SceneKit.Node("Shape", icon.Transform);
            view.shapes.Add(shape.AddComponent(new Image { Size = Vector2.Zero }));
            shape.SetActive(false);
        }
        var tag = SceneKit.Node("Ad Tag", icon.Transform, new Vector3(0f, -size.Y * 0.5f - 30f, 0f));
        tag.AddComponent(new Text { Value = "MORE GAMES", FontSize = 38f, Color = Color.White, Size = new Vector2(260f, 50f), OutlineWidth = 2f, OutlineColor = Ink });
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

    // ---------------------------------------------------------------- clear panel

    static readonly Color Card = new(1f, 0.98f, 0.95f);
    static readonly Color Machine = new(0.16f, 0.17f, 0.32f);
    static readonly Color Brass = new(1f, 0.78f, 0.25f);
    static readonly Color ReelFace = new(0.99f, 0.97f, 0.9f);

    const float ReelScale = 0.8f, ReelGap = 220f, WindowW = 180f, WindowH = 150f;

    // The clear panel: title, stage, the three-reel machine, medal, counter and the next button.
    static void BuildClearPanel(Transform o, MainSystem main)
    {
        Vector2 centre = new(0.5f, 0.5f);
        var clear = SceneKit.Panel("Clear Panel", o, centre, new Vector2(0f, 20f), new Vector2(920f, 1240f), Card, 64f);
        clear.BorderWidth = 8f;
        clear.BorderColor = Brass;
        main.clear = clear.SceneObject;
        var c = clear.Transform;

        // The machine: frame, windows, reels, then the masks above and below the windows.
        var frame = Box("Machine", c, new Vector2(0f, 200f), new Vector2(720f, 260f), Machine, 40f);
        var f = frame.Transform;
        var slot = new ScoreSlotMachine();
        var reels = new[] { slot.nums1, slot.nums2, slot.nums3 };
        for (int r = 0; r < 3; r++)
        {
            float x = (r - 1) * ReelGap;
            Box("Window", f, new Vector2(x, 0f), new Vector2(WindowW, WindowH), ReelFace, 18f);
            var reel = SceneKit.Node("Reel" + (r + 1), f, new Vector3(x, 30f * ReelScale, 0f));
            reel.Transform.LocalScale = new Vector3(ReelScale, ReelScale, 1f);
            for (int k = 0; k < 5; k++)
            {
                var label = SceneKit.Node("Digit" + k, reel.Transform, ScoreSlotMachine.StartPosition(k));
                reels[r].Add(label.AddComponent(new Text { Value = "0", FontSize = 130f, Color = Ink, Size = new Vector2(WindowW / ReelScale, 150f) }));
            }
        }
        float band = (260f - WindowH) * 0.5f;
        Box("Mask Top", f, new Vector2(0f, 130f + 140f), new Vector2(760f, 280f), Card, 0f);
        Box("Mask Bottom", f, new Vector2(0f, -130f - 80f), new Vector2(760f, 160f), Card, 0f);
        Box("Frame Top", f, new Vector2(0f, WindowH * 0.5f + band * 0.5f), new Vector2(640f, band), Machine, 0f);
        Box("Frame Bottom", f, new Vector2(0f, -WindowH * 0.5f - band * 0.5f), new Vector2(640f, band), Machine, 0f);
        for (int r = 0; r < 3; r++)
        {
            float x = (r - 1) * ReelGap;
            var rim = Box("Rim", f, new Vector2(x, 0f), new Vector2(WindowW + 8f, WindowH + 8f), new Color(1f, 1f, 1f, 0.01f), 22f);
            rim.BorderWidth = 6f;
            rim.BorderColor = Brass;
            Box("Shine", f, new Vector2(x, WindowH * 0.3f), new Vector2(WindowW - 24f, WindowH * 0.22f), new Color(1f, 1f, 1f, 0.35f), 12f);
        }
        var frameRim = Box("Frame Rim", f, Vector2.Zero, new Vector2(728f, 268f), new Color(1f, 1f, 1f, 0.01f), 44f);
        frameRim.BorderWidth = 8f;
        frameRim.BorderColor = Brass;
        for (int i = 0; i < 7; i++)
            Box("Bulb", f, new Vector2(-300f + i * 100f, 118f), new Vector2(16f, 16f), new Color(1f, 0.9f, 0.5f), 8f).Round = true;

        // Title and stage, drawn over the top mask.
        Inner(SceneKit.Label("Clear Title", c, "STAGE CLEAR!", centre, new Vector2(0f, 500f), 104f, Accent, 880f));
        main.endStage = Inner(SceneKit.Label("End Stage", c, "STAGE 1", centre, new Vector2(0f, 400f), 58f, Ink, 880f));
        main.endStage.OutlineWidth = 0f;

        // Medal, glow and counter.
        var medalSpot = new Vector2(-215f, -180f);
        slot.glow = Box("Glow", c, medalSpot, new Vector2(330f, 330f), new Color(1f, 0.88f, 0.35f, 0.4f), 0f).SceneObject;
        slot.glow.GetComponent<Image>()!.Round = true;
        slot.glow.SetActive(false);
        slot.gold = Medal(c, "Gold", medalSpot, new Color(1f, 0.8f, 0.18f), new Color(0.78f, 0.52f, 0.08f), "1");
        slot.silver = Medal(c, "Silver", medalSpot, new Color(0.84f, 0.87f, 0.92f), new Color(0.52f, 0.56f, 0.64f), "2");
        slot.bronze = Medal(c, "Bronze", medalSpot, new Color(0.86f, 0.54f, 0.3f), new Color(0.58f, 0.32f, 0.14f), "3");

        var caption = Inner(SceneKit.Label("Score Caption", c, "SCORE", centre, new Vector2(150f, -78f), 52f, new Color(0.45f, 0.47f, 0.6f), 400f));
        caption.OutlineWidth = 0f;
        slot.stageHight = Inner(SceneKit.Label("Score", c, "", centre, new Vector2(150f, -190f), 150f, Accent, 460f));

        // The next button starts hidden; the machine shows it when the counter has settled.
        var next = SceneKit.ButtonWithLabel("Next", c, "NEXT", centre, Vector2.Zero, new Vector2(540f, 170f), Go, () => MainSystem.inst.NextStage(), 76f);
        next.Role = ButtonRole.Main;
        next.GetComponent<Image>()!.Anchor = null;
        next.Transform.LocalPosition = new Vector3(0f, -470f, 0f);
        next.SceneObject.SetActive(false);
        slot.nextBtn = next.SceneObject;
        // The stage map, beside NEXT and shown with it.
        var mapButton = SceneKit.ButtonWithLabel("Map", next.Transform, "MAP", centre, Vector2.Zero, new Vector2(150f, 150f), new Color(0.35f, 0.45f, 0.75f), () => StageMap.inst?.Open(), 52f);
        mapButton.GetComponent<Image>()!.Anchor = null;
        mapButton.Transform.LocalPosition = new Vector3(-362f, 0f, 0f);

        // What this clear beat, under the score; hidden when it beat nothing.
        main.newRecord = Inner(SceneKit.Label("New Record", c, MainSystem.NewBest, centre, new Vector2(170f, -330f), 40f, Go, 420f));
        main.newRecord.SceneObject.SetActive(false);

        // The burst, above everything else on the card.
        var burst = SceneKit.Node("Burst", c, new Vector3(medalSpot.X, medalSpot.Y, 0f));
        var confetti = new ConfettiBurst();
        for (int i = 0; i < 48; i++)
        {
            var piece = SceneKit.Node("Piece", burst.Transform);
            var img = piece.AddComponent(new Image { Size = i % 3 == 0 ? new Vector2(22f, 22f) : new Vector2(14f, 30f), Round = i % 3 == 0, Color = Brass });
            confetti.pieces.Add(img);
            piece.SetActive(false);
        }
        burst.AddComponent(confetti);
        burst.SetActive(false);
        slot.pare = burst;

        slot.audioSource = clear.SceneObject.AddComponent(new AudioSource { ClipName = "reelStop" });
        slot.audio_chara = clear.SceneObject.AddComponent(new AudioSource { ClipName = "reelTick", Loop = true });
        slot.audio_medal = clear.SceneObject.AddComponent(new AudioSource { ClipName = "medal" });
        main.scoreSlotMachine = clear.SceneObject.AddComponent(slot);
        main.clear.SetActive(false);
    }

    // A medal: ribbon, rim, face, shine and rank, hidden until the machine picks it.
    static SceneObject Medal(Transform parent, string name, Vector2 at, Color face, Color rim, string rank)
    {
        var medal = SceneKit.Node(name, parent, new Vector3(at.X, at.Y, 0f));
        var m = medal.Transform;
        Box("Ribbon L", m, new Vector2(-40f, 120f), new Vector2(56f, 120f), new Color(0.9f, 0.25f, 0.3f), 6f);
        Box("Ribbon R", m, new Vector2(40f, 120f), new Vector2(56f, 120f), new Color(0.25f, 0.45f, 0.95f), 6f);
        Box("Rim", m, Vector2.Zero, new Vector2(220f, 220f), rim, 0f).Round = true;
        Box("Face", m, Vector2.Zero, new Vector2(184f, 184f), face, 0f).Round = true;
        var inner = Box("Inner", m, Vector2.Zero, new Vector2(140f, 140f), Color.Lerp(face, Color.White, 0.25f), 70f);
        inner.BorderWidth = 5f;
        inner.BorderColor = rim;
        Box("Shine", m, new Vector2(-42f, 46f), new Vector2(46f, 30f), new Color(1f, 1f, 1f, 0.6f), 0f).Round = true;
        var label = SceneKit.Node("Rank", m);
        label.AddComponent(new Text { Value = rank, FontSize = 96f, Color = rim, Size = new Vector2(140f, 140f) });
        medal.SetActive(false);
        return medal;
    }

    // A plain image placed by its local position under a panel (no anchor).
    static Image Box(string name, Transform parent, Vector2 at, Vector2 size, Color color, float radius)
    {
        var o = SceneKit.Node(name, parent, new Vector3(at.X, at.Y, 0f));
        return o.AddComponent(new Image { Color = color, Size = size, CornerRadius = radius });
    }

    // ---------------------------------------------------------------- restart panel

    // The restart panel shown after a fall: a card with the fall message and the retry control.
    static void BuildRestartPanel(Transform o, MainSystem main)
    {
        Vector2 centre = new(0.5f, 0.5f);
        var restart = SceneKit.Node("Restart Panel", o);
        var card = SceneKit.Panel("Restart Card", restart.Transform, centre, new Vector2(0f, 40f), new Vector2(860f, 820f), Card, 64f);
        card.BorderWidth = 8f;
        card.BorderColor = Accent;
        var k = card.Transform;
        Box("Badge", k, new Vector2(0f, 250f), new Vector2(220f, 220f), Accent, 0f).Round = true;
        var mark = SceneKit.Node("Badge Mark", k, new Vector3(0f, 250f, 0f));
        mark.AddComponent(new Text { Value = "!", FontSize = 170f, Color = Color.White, Size = new Vector2(220f, 220f) });
        Inner(SceneKit.Label("Fall Title", k, "OOPS!", centre, new Vector2(0f, 60f), 120f, Accent, 840f));
        var sub = Inner(SceneKit.Label("Fall Text", k, "You fell off the stage", centre, new Vector2(0f, -50f), 54f, Ink, 840f));
        sub.OutlineWidth = 0f;
        var retry = SceneKit.ButtonWithLabel("Restart", k, "RETRY", centre, Vector2.Zero, new Vector2(560f, 170f), Go, () => MainSystem.inst.UI_Restart(), 76f);
        retry.Role = ButtonRole.Main;
        retry.GetComponent<Image>()!.Anchor = null;
        retry.Transform.LocalPosition = new Vector3(0f, -250f, 0f);
        main.restartBtn = restart;
        restart.SetActive(false);
    }

    // ---------------------------------------------------------------- options screen

    static readonly Color ToggleOn = new(0.22f, 0.76f, 0.44f), ToggleOff = new(0.7f, 0.72f, 0.78f);

    // The options screen: vibration and sound toggles, retry and close, on its own canvas above the rest.
    static void BuildOptions(Scene scene)
    {
        // The controller sits on a running object, so it is there from the start; the screen below it is hidden.
        var holder = scene.Create("Options");
        var screen = SceneKit.Node("Options Screen", holder.Transform);
        var canvas = screen.AddComponent(Canvas.Portrait(20));
        var s = screen.Transform;
        Vector2 centre = new(0.5f, 0.5f);
        var ui = new UIControllManager { optionCanvas = canvas, enableColor = ToggleOn, unableColor = ToggleOff };

        // A backdrop that takes every touch, so nothing reaches the play area while the screen is open.
        var dim = SceneKit.Backdrop("Dim", s, new Color(0.05f, 0.05f, 0.12f, 0.6f));
        dim.SceneObject.AddComponent(new Button { HoverTint = Color.White, PressedTint = Color.White, Role = ButtonRole.Backdrop });

        var card = SceneKit.Panel("Options Card", s, centre, new Vector2(0f, 20f), new Vector2(880f, 1080f), Card, 64f);
        card.BorderWidth = 8f;
        card.BorderColor = new Color(0.55f, 0.45f, 0.9f);
        var k = card.Transform;
        Inner(SceneKit.Label("Options Title", k, "OPTIONS", centre, new Vector2(0f, 420f), 100f, new Color(0.55f, 0.45f, 0.9f), 840f));

        Toggle(k, "Vibration", "VIBRATION", 250f, ui.VibelateSet, out ui.vibelate, out ui.vdot, out ui.VibeBasePoint, out ui.VibePoint);
        Toggle(k, "Sound", "SOUND", 90f, ui.SoundsSet, out ui.sounds, out ui.sdot, out ui.soundsBasePoint, out ui.soundsPoint);
        Toggle(k, "Landing Guide", "LANDING GUIDE", -70f, ui.GuideSet, out ui.guide, out ui.gdot, out ui.guideBasePoint, out ui.guidePoint, 50f);

        var retry = SceneKit.ButtonWithLabel("Options Retry", k, "RETRY STAGE", centre, Vector2.Zero, new Vector2(600f, 150f), Accent, () =>
        {
            ui.CloseOption();
            ui.Retry();
        }, 62f);
        retry.GetComponent<Image>()!.Anchor = null;
        retry.Transform.LocalPosition = new Vector3(0f, -250f, 0f);

        var close = SceneKit.ButtonWithLabel("Options Close", k, "CLOSE", centre, Vector2.Zero, new Vector2(600f, 150f), Ink, ui.CloseOption, 62f);
        close.Role = ButtonRole.Main | ButtonRole.Cancel;
        close.GetComponent<Image>()!.Anchor = null;
        close.Transform.LocalPosition = new Vector3(0f, -410f, 0f);

        holder.AddComponent(ui);
        screen.SetActive(false);
    }

    // One row of the options: its caption and a switch (a track that changes colour and a dot between two points).
    static void Toggle(Transform card, string name, string caption, float y, Action onTap, out Image? track, out Transform? dot, out Transform? onPoint, out Transform? offPoint, float fontSize = 60f)
    {
        var row = Box(name + " Row", card, new Vector2(0f, y), new Vector2(760f, 150f), new Color(0.93f, 0.93f, 0.97f), 40f);
        var label = SceneKit.Node(name + " Caption", row.Transform, new Vector3(-140f, 0f, 0f));
        label.AddComponent(new Text { Value = caption, FontSize = fontSize, Color = Ink, Size = new Vector2(420f, 100f), Alignment = TextAlignment.Left });
        track = Box(name + " Toggle", row.Transform, new Vector2(230f, 0f), new Vector2(220f, 104f), ToggleOn, 52f);
        track.SceneObject.AddComponent<Button>().AddListener(onTap);
        onPoint = SceneKit.Node("On Point", track.Transform, new Vector3(58f, 0f, 0f)).Transform;
        offPoint = SceneKit.Node("Off Point", track.Transform, new Vector3(-58f, 0f, 0f)).Transform;
        var knob = Box(name + " Dot", track.Transform, new Vector2(58f, 0f), new Vector2(84f, 84f), Color.White, 0f);
        knob.Round = true;
        dot = knob.Transform;
    }
}

/// <summary>A hidden hook for screenshots of the panels: RAGBOUNCE_PREVIEW_PANEL=clear, restart, options or map opens one shortly after the start.</summary>
internal sealed class PanelPreview : Component
{
    string panel = "";

    /// <inheritdoc/>
    protected override void Start()
    {
        panel = Environment.GetEnvironmentVariable("RAGBOUNCE_PREVIEW_PANEL") ?? "";
        if (panel.Length > 0) CallLater(nameof(Open), 0.6f);
    }

    // Open the asked-for panel the way the game would.
    void Open()
    {
        var main = MainSystem.inst;
        switch (panel)
        {
            case "clear":
                main.holdUI.SetActive(false);
                main.final = true;
                main.maxY = 123.4f;
                main.ClearGame();
                break;
            case "finish":
                // The figure dropped onto the final pad, to see the final jump, the platforms and the panel.
                var at = EnderManager.inst.Transform.Position;
                var start = main.playerTrans[0].pos;
                for (int i = 0; i < main.playerRigs.Count; i++)
                    main.playerRigs[i].Transform.SetPositionAndRotation(new System.Numerics.Vector3(at.X, 4f, at.Z) + main.playerTrans[i].pos - start, main.playerTrans[i].rot);
                main.holdUI.SetActive(false);
                main.GameStart();
                break;
            case "restart":
                main.PlayerStopper();
                main.UI_Deadzone();
                break;
            case "options":
                UIControllManager.inst?.OpenOption();
                break;
            case "map":
                StageMap.inst?.Open();
                break;
        }
    }
}
