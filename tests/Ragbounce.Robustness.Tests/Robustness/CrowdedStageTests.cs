// CrowdedStageTests: a stage with thousands of coins starts in time that grows with the count, not its
// square. Measured by the work that grew quadratically (the pairs Jitter2's tree puts to the pair filter
// while the coins are switched on), not by a clock.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Robustness;

public sealed class CrowdedStageTests : IDisposable
{
    public CrowdedStageTests()
    {
        Log.EchoToStandardError = false;
        EngineLoop.RethrowHookExceptions = true;
    }

    public void Dispose() => EngineLoop.RethrowHookExceptions = false;

    // The first stage with its coins replaced by a grid of count coins, 0.7 m apart.
    static GameContent WithCoins(int count)
    {
        var content = GameContent.Load(GameContent.DefaultDirectory());
        var coins = content.Stages[0].coins;
        coins.Clear();
        for (int i = 0; i < count; i++)
            coins.Add(new TransData(new Vector3(2f + (i % 100) * 0.7f, 10f + (i / 100) * 0.7f, (i % 7) - 3), Quaternion.Identity));
        return content;
    }

    // Pair checks of loading the game scene on stage 1 and running its first frame.
    static long StartUpPairChecks(int coins)
    {
        var content = WithCoins(coins);
        using var engine = new EngineLoop();
        engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, true, 1));
        engine.Scenes.LoadNow(GameScene.Name);
        engine.RunFrame(1f / 60f);
        Assert.True(engine.Physics.ColliderCount > coins, "the coins were not switched on");
        return engine.Physics.TreePairChecks;
    }

    [Fact]
    public void SwitchingOnAStagesCoinsCostsEachCoinItsNeighboursOnly()
    {
        long few = StartUpPairChecks(200);
        long many = StartUpPairChecks(2000);
        // Ten times the coins: about ten times the checks. Switched on where the pool keeps them, every coin
        // met every coin already there (2,000 coins: about two million checks).
        Assert.True(many < few * 20, $"200 coins: {few} pair checks, 2000 coins: {many}");
    }
}
