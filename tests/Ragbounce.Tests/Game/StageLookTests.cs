// StageLookTests: every theme number gives a whole look, the hand-made looks differ at a glance, and the
// game scene shows the look of the stage being played: at the first start, at the next stage, past the
// last stage, in the stage editor, with the pads' frames themed and their surfaces left alone.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Editor;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game;

public sealed class StageLookTests : GameTest
{
    // ---------------------------------------------------------------- the table of looks

    public static TheoryData<int> AnyTheme()
    {
        var d = new TheoryData<int>();
        for (int i = -2; i < StageLook.Count + 3; i++) d.Add(i);
        d.Add(1000);
        return d;
    }

    [Theory]
    [MemberData(nameof(AnyTheme))]
    public void Every_theme_number_gives_a_whole_look(int theme)
    {
        var look = StageLook.For(theme);
        foreach (var (name, c) in Colours(look))
        {
            Assert.True(c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f, $"theme {theme}: {name} {c} leaves 0..1");
            Assert.True(c.A == 1f, $"theme {theme}: {name} is see-through");
        }
        Assert.True(look.FogStart >= 0f && look.FogStart < look.FogEnd, $"theme {theme}: fog {look.FogStart}..{look.FogEnd}");
        Assert.True(look.LightDirection.Y < 0f, $"theme {theme}: the light does not come from above");
        Assert.True(look.LightColor.R + look.LightColor.G + look.LightColor.B > 1f, $"theme {theme}: the light is too dark to read the pads by");
        Assert.True(Enum.IsDefined(look.Props), $"theme {theme}: no such prop set {look.Props}");
        Assert.False(string.IsNullOrEmpty(look.Name));
        int wrapped = ((theme % StageLook.Count) + StageLook.Count) % StageLook.Count;
        Assert.Same(StageLook.For(wrapped), look);
    }

    [Fact]
    public void The_hand_made_looks_differ_at_a_glance()
    {
        for (int a = 0; a < StageLook.HandMade; a++)
            for (int b = a + 1; b < StageLook.HandMade; b++)
            {
                var x = StageLook.For(a);
                var y = StageLook.For(b);
                float apart = Distance(x.SkyTop, y.SkyTop) + Distance(x.Ground, y.Ground) + Distance(x.Horizon, y.Horizon);
                Assert.True(apart > 0.35f, $"{x.Name} and {y.Name} are too alike ({apart:F2})");
                Assert.NotEqual(x.Name, y.Name);
            }
    }

    [Fact]
    public void Variations_keep_their_base_props_but_not_its_colours()
    {
        for (int t = StageLook.HandMade; t < StageLook.Count; t++)
        {
            var v = StageLook.For(t);
            var b = StageLook.For(t % StageLook.HandMade);
            Assert.Equal(b.Props, v.Props);
            Assert.True(Distance(v.SkyTop, b.SkyTop) + Distance(v.Ground, b.Ground) > 0.05f, $"theme {t} looks the same as {b.Name}");
        }
    }

    // The figure's suit and trousers stand apart from the sky it flies against, the ground below, the
    // pads it lands on and each other, in every look (an orange suit vanished into the sunset sky, and a
    // brown-looking one into the night).
    [Theory]
    [MemberData(nameof(EveryTheme))]
    public void The_figure_stands_apart_from_its_look(int theme)
    {
        var look = StageLook.For(theme);
        var behind = new (string, Color)[]
        {
            ("horizon", look.Horizon), ("sky", look.SkyTop), ("high sky", look.SkyHigh), ("ground", look.Ground), ("hills", look.Hills),
            ("pad", PadTypes.All[Jumper.Normal].Color), ("pad frame", look.FrameFor(PadTypes.All[Jumper.Normal].Color)),
        };
        foreach (var (part, c) in new[] { ("suit", look.FigureSuit), ("trousers", look.FigureTrousers) })
            foreach (var (name, b) in behind)
                Assert.True(Apart(c, b) >= 0.25f, $"{look.Name}: the {part} {c} is too close to the {name} {b}");
        Assert.True(Apart(look.FigureSuit, look.FigureTrousers) >= 0.3f, $"{look.Name}: suit and trousers run together");
        // The hair (what the game's camera mostly sees of the head) and the shoes stand apart from the sky.
        foreach (var (part, c) in new[] { ("hair", look.FigureHair), ("shoes", look.FigureShoes) })
            foreach (var (name, b) in behind[..3])
                Assert.True(Apart(c, b) >= 0.25f, $"{look.Name}: the {part} {c} is too close to the {name} {b}");
    }

    public static TheoryData<int> EveryTheme()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < StageLook.Count; i++) d.Add(i);
        return d;
    }

    static float Apart(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Theory]
    [InlineData(0.3f, 0.6f, 0.9f)]
    [InlineData(0.8f, 0.4f, 0.3f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void A_turned_colour_keeps_its_brightness_and_turns_back(float r, float g, float b)
    {
        var c = new Color(r, g, b);
        var half = StageLook.Turn(c, 20f);
        var back = StageLook.Turn(half, -20f);
        Assert.True(Distance(c, back) < 1e-3f, $"{c} -> {half} -> {back}");
        Assert.True(Distance(c, StageLook.Turn(c, 360f)) < 1e-3f);
        Assert.Equal(r + g + b, half.R + half.G + half.B, 2);
    }

    // ---------------------------------------------------------------- in the game scene

    // The repository's stages with the given themes (the first ones; the rest keep theirs).
    static GameContent WithThemes(params int[] themes)
    {
        var content = GameContent.Load(GameContent.DefaultDirectory());
        for (int i = 0; i < themes.Length && i < content.Stages.Count; i++) content.Stages[i].theme = themes[i];
        return content;
    }

    void Start(GameContent content, int stage = 1)
    {
        Engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: stage));
        Engine.Scenes.LoadNow(GameScene.Name);
        Frames(1);
    }

    StageBackdrop Backdrop => Engine.Scenes.FindObjectsOfType<StageBackdrop>()[0];

    // The scene shows exactly the given theme: camera, light, fog, materials and prop set.
    void AssertShows(int theme)
    {
        var b = Backdrop;
        var look = StageLook.For(theme);
        Assert.Equal(theme, b.Theme);
        Assert.Equal(look.SkyTop, Camera.Main!.Background);
        Assert.Equal(look.Horizon, Camera.Main!.Horizon);
        Assert.Equal(look.LightColor, Lighting.LightColor);
        Assert.Equal(look.SkyAmbient, Lighting.SkyAmbient);
        Assert.Equal(look.FogEnd, Lighting.FogEnd);
        Assert.Equal(look.Ground, b.ground.Color);
        Assert.Equal(look.Hills, b.hills.Color);
        Assert.True(Distance(look.Horizon, b.sky!.GetPixel(0, b.sky.Height - 1)) < 0.02f);
        Assert.True(Distance(look.Space, b.sky.GetPixel(0, 0)) < 0.02f);
        Assert.Equal(look.PropMain, b.propMain.Color);
        Assert.Equal(look.Clouds, b.clouds.Color);
        for (int i = 0; i < b.propSets.Length; i++)
            Assert.Equal(i == (int)look.Props, b.propSets[i]!.ActiveSelf);
        Assert.Equal(look.Stars, b.nightStars!.ActiveSelf);
    }

    [Fact]
    public void Changing_stage_changes_the_look_without_a_reload()
    {
        Start(WithThemes(0, 3, 4));
        AssertShows(0);
        var backdrop = Backdrop;
        var day = Camera.Main!.Background;

        Main.NextStage();
        Frames(2);
        AssertShows(3);
        Assert.NotEqual(day, Camera.Main!.Background);

        Main.NextStage();
        Frames(2);
        AssertShows(4);
        Assert.Same(backdrop, Backdrop);
    }

    // Each stage puts its look's colours on the figure; once the player's palette has chosen the suit,
    // the looks change everything but the suit. A look that sets no skin, hair or shoes keeps the
    // figure's own.
    [Fact]
    public void The_figure_wears_each_stages_look_until_the_palette_chooses_its_suit()
    {
        Start(WithThemes(0, 3, 4));
        var figure = Main.playerObj.GetComponent<FigureLook>()!;
        var skin = figure.skin.Color;
        Assert.Equal(new Color(1f, 0.86f, 0.72f), skin);
        Assert.Equal(new Color(0.32f, 0.2f, 0.12f), figure.hair.Color);
        Assert.Equal(new Color(0.18f, 0.18f, 0.24f), figure.shoes.Color);
        Assert.Equal(StageLook.For(0).FigureSuit, figure.suit.Color);
        Assert.Equal(StageLook.For(0).FigureTrousers, figure.trousers.Color);

        Main.NextStage();
        Frames(2);
        Assert.Equal(StageLook.For(3).FigureSuit, figure.suit.Color);
        Assert.Equal(StageLook.For(3).FigureTrousers, figure.trousers.Color);

        var tester = Engine.Scenes.FindObjectsOfType<ColorTester>()[0];
        Assert.Same(figure.suit, tester._player);
        tester.ChangeColor(1);
        Assert.Equal(tester.colors[1].player, figure.suit.Color);
        Main.NextStage();
        Frames(2);
        Assert.Equal(tester.colors[1].player, figure.suit.Color);
        Assert.Equal(StageLook.For(4).FigureTrousers, figure.trousers.Color);
        Assert.Equal(skin, figure.skin.Color);

        // A look of its own colours reaches every part drawn in them: the hands in the skin, the hair, the shoes.
        var own = new StageLook
        {
            FigureSuit = new(0.1f, 0.2f, 0.9f), FigureTrousers = new(0.9f, 0.9f, 0.1f), FigureSkin = new(0.45f, 0.3f, 0.2f),
            FigureHair = new(0.95f, 0.85f, 0.3f), FigureShoes = new(0.8f, 0.1f, 0.1f)
        };
        figure.Wear(own);
        var rigs = Main.playerRigs;
        Assert.Equal(own.FigureSkin, Drawn(rigs[9], "Look"));
        Assert.Equal(own.FigureSkin, Drawn(rigs[FigureBuilder.Head], "Look"));
        Assert.Equal(own.FigureHair, Drawn(rigs[FigureBuilder.Head], "Look/Hair"));
        Assert.Equal(own.FigureShoes, Drawn(rigs[4], "Shoe"));
        Assert.Equal(own.FigureTrousers, Drawn(rigs[2], "Look"));
        Assert.Equal(tester.colors[1].player, Drawn(rigs[7], "Look"));
        // The soles stay light whatever the shoes.
        Assert.Equal(FigureLook.SoleColor, Drawn(rigs[2], "Sole"));
    }

    // The colour a body part's look (a path of child names) is drawn in.
    static Color Drawn(RigidBody part, string path)
    {
        var t = part.Transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no {path} on {part.SceneObject.Name}");
        return t.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
    }

    [Fact]
    public void A_restart_of_the_same_stage_keeps_its_look()
    {
        Start(WithThemes(2, 5));
        Main.RestartStage();
        Frames(2);
        AssertShows(2);
    }

    [Fact]
    public void Past_the_last_stage_the_random_stage_brings_its_own_look()
    {
        var content = WithThemes(0, 1, 2, 3, 4, 5, 9, 14);
        Start(content);
        Main.stageLevel = content.Stages.Count;
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            Main.NextStage();
            Frames(2);
            int theme = content.Stages[Main.nowStageNum].theme;
            AssertShows(theme);
            seen.Add(theme);
        }
        Assert.True(seen.Count > 1, "the random stages never changed the look");
    }

    [Fact]
    public void A_first_start_past_the_last_stage_shows_the_stage_it_picked()
    {
        var content = WithThemes(0, 1, 2, 3, 4, 5, 9, 14);
        Start(content, content.Stages.Count + 3);
        AssertShows(content.Stages[Main.nowStageNum].theme);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(15)]
    public void A_theme_past_the_hand_made_ones_still_dresses_the_scene(int theme)
    {
        Start(WithThemes(theme));
        AssertShows(theme);
        Assert.Equal(StageLook.For(theme % StageLook.HandMade).Props, StageLook.For(theme).Props);
    }

    [Fact]
    public void Pad_frames_follow_the_theme_and_surfaces_keep_the_colour_of_their_type()
    {
        Start(WithThemes(0, 3));
        var dayPad = FirstNormalPad(Main.stage[0]);
        var nightPad = FirstNormalPad(Main.stage[1]);
        var padColor = PadTypes.All[Jumper.Normal].Color;

        Assert.Equal(StageLook.For(0).FrameFor(padColor), ColourOf(dayPad, "Frame"));
        Assert.Equal(StageLook.For(3).FrameFor(padColor), ColourOf(nightPad, "Frame"));
        Assert.Equal(StageLook.For(3).Post, ColourOf(nightPad, "Post"));
        Assert.NotEqual(ColourOf(dayPad, "Frame"), ColourOf(nightPad, "Frame"));
        Assert.True(Distance(padColor, MatColourOf(dayPad)) < 0.02f, $"{MatColourOf(dayPad)}");
        Assert.True(Distance(padColor, MatColourOf(nightPad)) < 0.02f, $"{MatColourOf(nightPad)}");
    }

    // A pad's frame and legs stand out from the ground behind them in every look (ice once hid them in the snow).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Pad_frames_stand_out_from_the_ground(int theme)
    {
        var look = StageLook.For(theme);
        var frame = look.FrameFor(PadTypes.All[Jumper.Normal].Color);
        Assert.True(Apart(frame, look.Ground) >= 0.28f, $"{look.Name}: frame {frame} on ground {look.Ground}");
        Assert.True(Apart(look.Post, look.Ground) >= 0.17f, $"{look.Name}: legs {look.Post} on ground {look.Ground}");
    }

    // Every pad type's mat shows its own colour between mark and rim, and a mark of its own.
    [Fact]
    public void Each_pad_type_has_its_colour_and_a_mark_of_its_own()
    {
        var marks = new HashSet<string>();
        for (int type = 0; type < PadTypes.All.Count; type++)
        {
            var t = PadDressing.Mark(type);
            var ink = 0;
            var shape = new System.Text.StringBuilder();
            for (int y = 8; y < t.Height; y += 8)
                for (int x = 8; x < t.Width; x += 8)
                {
                    bool marked = Distance(t.GetPixel(x, y), PadTypes.All[type].Color) > 0.6f;
                    if (marked) ink++;
                    shape.Append(marked ? '#' : '.');
                }
            Assert.InRange(ink, 6, 120);
            Assert.True(marks.Add(shape.ToString()), $"type {type} has the mark of another type");
        }
    }

    // Marks with a way up stand upright as the game's camera sees them: their up is forward (the
    // texture's columns, U, run along the stage) and centred across the pad, their narrow end ahead of
    // their wide one; the bolt is not mirrored (its top bends to the right of the way the body travels,
    // which is the texture's first rows). A skull once lay on its side and the bolt showed mirrored.
    [Theory]
    [InlineData(Jumper.Power)]
    [InlineData(Jumper.Final)]
    [InlineData(Jumper.Reverse)]
    public void Marks_with_an_up_point_forward(int type)
    {
        var (front, back) = Ends(type);
        Assert.InRange(front.centreRow, 56f, 72f);
        Assert.True(front.span < back.span, $"type {type}: its front is {front.span} rows wide and its back {back.span}");
    }

    [Fact]
    public void The_skull_stands_upright_and_the_bolt_is_not_mirrored()
    {
        // The skull's eyes sit side by side across the pad (rows), ahead of its jaw (columns).
        var skull = PadDressing.Mark(Jumper.Trap);
        var plum = PadTypes.All[Jumper.Trap].Color;
        bool Hole(int x, int y) => Distance(skull.GetPixel(x, y), plum) < 0.1f;
        Assert.True(Hole(69, 55) && Hole(69, 72), "the skull's eyes are not side by side across the pad");
        Assert.False(Hole(69, 64), "the skull has no bridge between its eyes");
        Assert.False(Hole(51, 64), "the skull's jaw is not behind its eyes");
        Assert.True(Hole(64, 38) && Hole(64, 89), "the skull lies on its side");

        var (front, back) = Ends(Jumper.Red);
        Assert.True(front.centreRow < 64f && back.centreRow > 64f, $"bolt front at row {front.centreRow}, back at row {back.centreRow}");
    }

    // The inked rows in the most forward and most backward eighth of a mark's length: their centre and span.
    static ((float centreRow, int span) front, (float centreRow, int span) back) Ends(int type)
    {
        var t = PadDressing.Mark(type);
        bool Ink(int x, int y) => Distance(t.GetPixel(x, y), PadTypes.All[type].Color) > 0.6f && new System.Numerics.Vector2(x - 63.5f, y - 63.5f).Length() < 52f;
        int first = t.Width, last = -1;
        for (int x = 0; x < t.Width; x++)
            for (int y = 0; y < t.Height; y++)
                if (Ink(x, y))
                {
                    first = Math.Min(first, x);
                    last = Math.Max(last, x);
                }
        int band = Math.Max(2, (last - first) / 8);
        (float, int) Rows(int from, int to)
        {
            int lo = t.Height, hi = -1;
            for (int x = from; x <= to; x++)
                for (int y = 0; y < t.Height; y++)
                    if (Ink(x, y))
                    {
                        lo = Math.Min(lo, y);
                        hi = Math.Max(hi, y);
                    }
            return ((lo + hi) * 0.5f, hi - lo);
        }
        return (Rows(last - band, last), Rows(first, first + band));
    }

    // The mat's colour away from its mark and rim (the mats bake their type's colour into the texture).
    static Color MatColourOf(SceneObject pad)
    {
        for (int i = 0; i < pad.Transform.ChildCount; i++)
        {
            var c = pad.Transform.GetChild(i).SceneObject;
            if (c.Name == "Surface") return c.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.GetPixel(64, 28);
        }
        throw new InvalidOperationException("the pad has no mat");
    }

    [Fact]
    public void The_stage_editor_shows_the_look_of_the_stage_it_opens()
    {
        var content = WithThemes(0, 4);
        Engine.Scenes.Register(StageEditorScene.Name, scene => StageEditorScene.Build(scene, content, 2));
        Engine.Scenes.LoadNow(StageEditorScene.Name);
        Frames(3);
        AssertShows(4);
    }

    [Fact]
    public void The_scene_lighting_is_put_back_when_the_game_scene_goes()
    {
        var before = (Lighting.LightColor, Lighting.SkyAmbient, Lighting.GroundAmbient, Lighting.Direction, Lighting.FogStart, Lighting.FogEnd);
        Start(WithThemes(3));
        Assert.Equal(StageLook.For(3).LightColor, Lighting.LightColor);
        Engine.Scenes.Register("Empty", _ => { });
        Engine.Scenes.LoadNow("Empty");
        Frames(2);
        Assert.Equal(before, (Lighting.LightColor, Lighting.SkyAmbient, Lighting.GroundAmbient, Lighting.Direction, Lighting.FogStart, Lighting.FogEnd));
    }

    // ---------------------------------------------------------------- helpers

    static SceneObject FirstNormalPad(SceneObject stage)
    {
        var pads = stage.Transform.GetChild(1);
        for (int i = 0; i < pads.ChildCount; i++)
        {
            var o = pads.GetChild(i).SceneObject;
            var j = o.GetComponent<Jumper>();
            if (j != null && j.type == Jumper.Normal && !j.brokenCheck) return o;
        }
        throw new InvalidOperationException("the stage has no plain normal pad");
    }

    static Color ColourOf(SceneObject pad, string part)
    {
        for (int i = 0; i < pad.Transform.ChildCount; i++)
        {
            var c = pad.Transform.GetChild(i).SceneObject;
            if (c.Name == part) return c.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        }
        throw new InvalidOperationException($"the pad has no {part}");
    }

    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    static IEnumerable<(string, Color)> Colours(StageLook l)
    {
        yield return ("Horizon", l.Horizon);
        yield return ("SkyTop", l.SkyTop);
        yield return ("SkyHigh", l.SkyHigh);
        yield return ("Space", l.Space);
        yield return ("LightColor", l.LightColor);
        yield return ("SkyAmbient", l.SkyAmbient);
        yield return ("GroundAmbient", l.GroundAmbient);
        yield return ("Ground", l.Ground);
        yield return ("Hills", l.Hills);
        yield return ("Sun", l.Sun);
        yield return ("Clouds", l.Clouds);
        yield return ("PropMain", l.PropMain);
        yield return ("PropAccent", l.PropAccent);
        yield return ("PropDetail", l.PropDetail);
        yield return ("Frame", l.Frame);
        yield return ("Post", l.Post);
        yield return ("FigureSuit", l.FigureSuit);
        yield return ("FigureTrousers", l.FigureTrousers);
        yield return ("FigureSkin", l.FigureSkin);
        yield return ("FigureHair", l.FigureHair);
        yield return ("FigureShoes", l.FigureShoes);
        for (int i = 0; i <= 10; i++) yield return ("sky at " + i, l.SkyAt(i / 10f));
    }
}
