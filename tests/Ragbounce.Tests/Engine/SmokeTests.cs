/*
 * Loads a scene with one bare object and checks that three frames count as exactly three.
 */
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

public sealed class SmokeTests : EngineTest
{
    [Fact]
    public void EmptySceneRunsFrames()
    {
        LoadScene(s => s.Create("Root"));
        Frames(3);
        Assert.Equal(3, Time.FrameCount);
    }
}
