// finish: what the finish costs per frame: the figure dropped on stage 1's final pad rises through the
// platforms and the goal and settles (guide line, platforms, settle wait), then the clear panel spins its
// reels and rolls its counter while the figure dances, then the dance alone.
// `finish noline` runs the same with the downward guide line hidden, to see what the line costs.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The finish sequence benchmark.</summary>
public static class FinishBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        var content = GameContent.Load(GameContent.DefaultDirectory());
        using var engine = new EngineLoop();
        engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: 1));
        engine.Scenes.LoadNow(GameScene.Name);
        const float dt = 1f / 60f;
        for (int i = 0; i < 60; i++) engine.RunFrame(dt);

        var main = MainSystem.inst;
        var at = EnderManager.inst.Transform.Position;
        var start = main.playerTrans[0].pos;
        for (int i = 0; i < main.playerRigs.Count; i++)
            main.playerRigs[i].Transform.SetPositionAndRotation(new Vector3(at.X, 4f, at.Z) + main.playerTrans[i].pos - start, main.playerTrans[i].rot);
        main.GameStart();
        if (args.Length > 0 && args[0] == "noline") main.line.SetActive(false);
        var slot = main.scoreSlotMachine!;

        var settle = Phase(engine, dt, () => main.clear.ActiveSelf, 20f, out int settleFrames, out double settleUs);
        var panel = Phase(engine, dt, () => slot.nextBtn!.ActiveSelf, 5f, out int panelFrames, out double panelUs);
        var dance = Phase(engine, dt, () => false, 10f, out int danceFrames, out double danceUs);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"finish: settleFrames={settleFrames} settleBytes={settle:F1} settleUs={settleUs:F1} panelFrames={panelFrames} panelBytes={panel:F1} panelUs={panelUs:F1} danceBytes={dance:F1} danceUs={danceUs:F1} cleared={(slot.nextBtn!.ActiveSelf ? 1 : 0)}"));
        return 0;
    }

    // Run frames until the condition holds or the game seconds run out; returns bytes allocated per frame.
    static double Phase(EngineLoop engine, float dt, Func<bool> done, float seconds, out int frames, out double usPerFrame)
    {
        int limit = (int)(seconds / dt);
        frames = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (frames < limit && !done())
        {
            engine.RunFrame(dt);
            frames++;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        usPerFrame = frames == 0 ? 0 : sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        return frames == 0 ? 0 : bytes / (double)frames;
    }
}
