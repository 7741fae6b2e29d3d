// PoolTopUpTests: the item pools' stage top-up spread over the first frames, as a window run starts the
// game scene, against the same top-up made all at once in the first frame (headless runs, other tests).
using System.Globalization;
using System.Text;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game;

public sealed class PoolTopUpTests : EngineTest
{
    static readonly string[] ItemPools = { "coin", "block", "balloon", "door", "rocket" };

    // What a window run spreads the top-up by.
    const int Spread = 48;

    /// <summary>What a run leaves to compare: the pelvis every half second, the stage, the pools at the end.</summary>
    sealed record Run(string Trace, int StageLevel, string Pools, bool PendingAfterFirstFrame);

    // Play a stage under the bot for the given game seconds, with the top-up as the scene builds it or
    // forced to be made all at once.
    // A budget of a nanosecond makes one object a frame: the top-up spread as thin as it goes.
    static Run Play(GameContent content, int stage, bool atOnce, float seconds, double budgetMs = PoolManager.DefaultTopUpBudgetMs)
    {
        var engine = new EngineLoop();
        GameScene.PoolTopUpPerFrame = atOnce ? 0 : Spread;
        try
        {
            engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: stage));
            engine.Scenes.LoadNow(GameScene.Name);
            PoolManager.inst.topUpBudgetMs = budgetMs;
            var bot = new PlayerBot((ScriptedInputBackend)engine.Input);
            var trace = new StringBuilder();
            bool pending = false;
            int frames = (int)(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                bot.Step(engine);
                engine.RunFrame(Dt);
                if (i == 0) pending = PoolManager.inst.TopUpPending;
                if (i % 30 != 0) continue;
                var p = MainSystem.inst.ReturnHip().Position;
                trace.Append(CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R},{p.Z:R};");
            }
            var pools = new StringBuilder();
            foreach (var name in ItemPools) pools.Append(CultureInfo.InvariantCulture, $"{name}={PoolManager.inst.IdleCount(name)} ");
            Assert.False(PoolManager.inst.TopUpPending, "the top-up was still owed objects at the end of the run");
            return new Run(trace.ToString(), MainSystem.inst.stageLevel, pools.ToString(), pending);
        }
        finally
        {
            GameScene.PoolTopUpPerFrame = 0;
            engine.Dispose();
        }
    }

    // Stages whose reset takes many pooled items: plain coins, balloons, rockets, blocks and doors.
    // Spread by the window's count and the default time budget, or one object a frame.
    [Theory]
    [InlineData(1, PoolManager.DefaultTopUpBudgetMs)]
    [InlineData(4, PoolManager.DefaultTopUpBudgetMs)]
    [InlineData(5, PoolManager.DefaultTopUpBudgetMs)]
    [InlineData(6, PoolManager.DefaultTopUpBudgetMs)]
    [InlineData(5, 1e-6)]
    public void PlayIsTheSameWhetherThePoolsAreToppedUpAtOnceOrOverTheFirstFrames(int stage, double budgetMs)
    {
        var content = GameContent.Load(GameContent.DefaultDirectory());
        var spread = Play(content, stage, atOnce: false, seconds: 25f, budgetMs);
        var atOnce = Play(content, stage, atOnce: true, seconds: 25f);

        Assert.True(spread.PendingAfterFirstFrame, "the scene's top-up was not spread: nothing was owed after the first frame");
        Assert.False(atOnce.PendingAfterFirstFrame);
        Assert.Equal(atOnce.Pools, spread.Pools);
        Assert.Equal(atOnce.StageLevel, spread.StageLevel);
        Assert.Equal(atOnce.Trace, spread.Trace);
    }

    // The top-up's share of a frame stops at its time budget: with a budget too small for more than one
    // object, each frame of the spread top-up makes exactly one, whatever the count allows.
    [Fact]
    public void AFramesShareOfTheTopUpStopsAtItsTimeBudget()
    {
        var content = GameContent.Load(GameContent.DefaultDirectory());
        var engine = new EngineLoop();
        GameScene.PoolTopUpPerFrame = Spread;
        try
        {
            engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: 1));
            engine.Scenes.LoadNow(GameScene.Name);
            PoolManager.inst.topUpBudgetMs = 1e-6;
            engine.RunFrame(Dt);
            int before = IdleItems();
            for (int i = 0; i < 10; i++)
            {
                Assert.True(PoolManager.inst.TopUpPending, "the top-up ended within a few frames; the case is not shown");
                engine.RunFrame(Dt);
                int now = IdleItems();
                Assert.Equal(before + 1, now);
                before = now;
            }
        }
        finally
        {
            GameScene.PoolTopUpPerFrame = 0;
            engine.Dispose();
        }

        static int IdleItems()
        {
            int n = 0;
            foreach (var name in ItemPools) n += PoolManager.inst.IdleCount(name);
            return n;
        }
    }

    // Start the game at stage 1 and jump to another stage after the first frame, as the stage keypad
    // would; what the new stage's slots then hold, and whether the top-up was still owed at the jump.
    static (string Slots, bool Owed) JumpEarly(GameContent content, int to, bool atOnce)
    {
        var engine = new EngineLoop();
        GameScene.PoolTopUpPerFrame = atOnce ? 0 : Spread;
        try
        {
            engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: 1));
            engine.Scenes.LoadNow(GameScene.Name);
            engine.RunFrame(Dt);
            bool owed = PoolManager.inst.TopUpPending;
            var main = MainSystem.inst;
            main.stageLevel = to;
            main.nowStageNum = to - 1;
            foreach (var s in main.stage) s.SetActive(false);
            main.RestartStage();
            engine.RunFrame(Dt);
            var u = main.stage[to - 1].GetComponent<StageUpdater>()!;
            var slots = new StringBuilder();
            slots.Append(CultureInfo.InvariantCulture, $"items={u.itemSlot.ChildCount}");
            for (int i = 0; i < u.objSlot.ChildCount; i++)
            {
                var o = u.objSlot.GetChild(i);
                slots.Append(CultureInfo.InvariantCulture, $" {o.SceneObject.Tag}@{o.Position.X:R},{o.Position.Y:R}");
            }
            return (slots.ToString(), owed);
        }
        finally
        {
            GameScene.PoolTopUpPerFrame = 0;
            engine.Dispose();
        }
    }

    // Stages of balloons and coin bursts, of rockets, of blocks and doors.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AStageStartedWhileTheTopUpIsOwedGetsEveryItemItPlaces(int stage)
    {
        var content = GameContent.Load(GameContent.DefaultDirectory());
        var early = JumpEarly(content, stage, atOnce: false);
        var ready = JumpEarly(content, stage, atOnce: true);

        Assert.True(early.Owed, "the top-up was already done at the jump; the case is not shown");
        Assert.False(ready.Owed);
        Assert.Equal(ready.Slots, early.Slots);
        Assert.Contains("@", early.Slots, StringComparison.Ordinal);
    }
}
