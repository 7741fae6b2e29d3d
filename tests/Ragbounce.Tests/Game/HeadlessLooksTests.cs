// HeadlessLooksTests: a headless run leaves out the pads' type marks and the altitude marks' digits, which
// only a picture shows, and plays exactly as a run that makes them; a run with a window after it still
// gets every mark and digit.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game;

public sealed class HeadlessLooksTests : EngineTest
{
    // Stage 1 under the bot for some seconds in a fresh engine: where the pelvis ended, the stages
    // cleared, the size of each pad's mat texture and of the altitude glyphs' atlas.
    static (Vector3 Hip, int Level, int Falls, List<int> MarkSizes, List<int> DigitSizes) Play(bool headless, int frames)
    {
        GameScenes.Headless = headless;
        using var engine = new EngineLoop();
        var content = GameContent.Load(GameContent.DefaultDirectory());
        engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, true, 1));
        engine.Scenes.LoadNow(GameScene.Name);
        var bot = new PlayerBot((ScriptedInputBackend)engine.Input);
        int falls = 0;
        bool wasFallen = false;
        for (int i = 0; i < frames; i++)
        {
            bot.Step(engine);
            engine.RunFrame(1f / 60f);
            bool fallen = MainSystem.inst.restartBtn.ActiveSelf;
            if (fallen && !wasFallen) falls++;
            wasFallen = fallen;
        }
        var sizes = new List<int>();
        var digits = new List<int>();
        var renderers = new List<MeshRenderer>();
        foreach (var root in engine.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.SharedMaterial?.MainTexture is { Name: var name } t)
            {
                if (name.StartsWith("pad mark", StringComparison.Ordinal)) sizes.Add(t.Width);
                else if (name.StartsWith("digits", StringComparison.Ordinal)) digits.Add(t.Width);
            }
        return (MainSystem.inst.ReturnHip().Position, MainSystem.inst.stageLevel, falls, sizes, digits);
    }

    [Fact]
    public void A_headless_run_makes_no_pad_marks_or_digits_plays_the_same_and_leaves_them_for_a_window()
    {
        const int Frames = 1500;
        var drawn = Play(headless: false, Frames);
        var headless = Play(headless: true, Frames);
        var after = Play(headless: false, Frames);

        Assert.NotEmpty(drawn.MarkSizes);
        Assert.All(drawn.MarkSizes, w => Assert.True(w > 1, "a window run's pad has no drawn mark"));
        Assert.All(headless.MarkSizes, w => Assert.Equal(1, w));
        Assert.Equal(drawn.MarkSizes, after.MarkSizes);
        Assert.NotEmpty(drawn.DigitSizes);
        Assert.All(drawn.DigitSizes, w => Assert.Equal(DigitAtlas.CellWidth * DigitAtlas.Cells, w));
        Assert.All(headless.DigitSizes, w => Assert.Equal(1, w));
        Assert.Equal(drawn.DigitSizes, after.DigitSizes);
        // The simulation does not see the marks: the same frames end in the same place.
        Assert.Equal(drawn.Hip, headless.Hip);
        Assert.Equal((drawn.Level, drawn.Falls), (headless.Level, headless.Falls));
        Assert.Equal(drawn.Hip, after.Hip);
    }

    // The executable's headless run leaves the marks out while it runs and no longer: a window run made
    // after it in the same process gets them drawn.
    [Fact]
    public void The_headless_run_of_the_executable_gives_the_marks_back_when_it_ends()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rb-headless-looks-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Ragbounce.Desktop.Program.Main(["--headless", "--scene", GameScene.Name, "--test-mode", "--frames", "5", "--data-dir", dir, .. Ragbounce.Tests.Robustness.ChildGame.NoRetryWait]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Assert.False(GameScenes.Headless);
        Assert.True(PadDressing.Mark(0).Width > 1);
        Assert.Equal(DigitAtlas.CellWidth * DigitAtlas.Cells, DigitAtlas.Shared.Width);
    }

    public override void Dispose()
    {
        GameScenes.Headless = false;
        base.Dispose();
    }
}
