// EngineFixture: a fresh engine per test, with hook exceptions surfacing as test failures.
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

/// <summary>Base class for tests that drive a real engine.</summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>The engine under test.</summary>
    protected EngineLoop Engine { get; }

    /// <summary>Frames run by Frames() use this delta.</summary>
    protected const float Dt = 1f / 60f;

    protected EngineTest()
    {
        Log.EchoToStandardError = false;
        EngineLoop.RethrowHookExceptions = true;
        Engine = new EngineLoop();
    }

    // Build a live scene from a builder and return it.
    protected Scene LoadScene(Action<Scene> build, string name = "test")
    {
        Engine.Scenes.Register(name, build);
        return Engine.Scenes.LoadNow(name);
    }

    // Run n frames of the given delta.
    protected void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(dt);
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        EngineLoop.RethrowHookExceptions = false;
        GC.SuppressFinalize(this);
    }
}
