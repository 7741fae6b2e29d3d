// DemoSceneTests: the demo runs headless, allocation-free once warm, with its bursts reporting each second.
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Engine.Rendering;

public sealed class DemoSceneTests : EngineTest
{
    [Fact]
    public void BurstsFinishEverySecondAndTheLabelsFollow()
    {
        Screen.Resize(540, 960);
        LoadScene(DemoScene.Build, DemoScene.Name);
        Frames(60 * 5);
        var counter = Engine.Scenes.FindObjectOfType<DemoScene.BurstCounter>()!;
        // Five seconds at one burst a second give 5 reports, or 4 while the last burst is still in
        // the air.
        Assert.InRange(counter.Stopped, 4, 5);
        // The labels are found by object name, so renaming them in the scene breaks this lookup.
        Assert.Equal("bursts " + counter.Stopped, Engine.Scenes.Find("Bursts")!.GetComponent<Text>()!.Value);
        Assert.EndsWith(" M", Engine.Scenes.Find("Height")!.GetComponent<Text>()!.Value);
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void RunningTheDemoAllocatesNothing()
    {
        LoadScene(DemoScene.Build, DemoScene.Name);
        // Two seconds of warm-up let first-use allocations happen before the meter exists; only
        // the next 120 frames are measured.
        Frames(120);
        var meter = new AllocationMeter(Engine);
        meter.Frames(() => Frames(120));
        Assert.True(meter.Bytes == 0, meter.Where);
    }
}
