// Backends: what the engine needs from a window: drawing, sound and pointer input.
//
// Notes:
//   The engine never calls a window or GL library itself; the desktop executable supplies these.
//   Headless runs and tests use the null implementations.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Draws the engine's render data once per frame.</summary>
public interface IRenderBackend
{
    // Draw the current frame of the engine.
    void Draw(EngineLoop engine);
}

/// <summary>Plays sound; a machine with no audio device is silent.</summary>
public interface IAudioBackend
{
    /// <summary>The global listener volume, 0 to 1.</summary>
    float ListenerVolume { get; set; }

    // Start a source's clip from its beginning, at the source's volume.
    void Play(AudioSource source);

    // Stop a source.
    void Stop(AudioSource source);

    // Apply a change of a playing source's volume.
    void SetVolume(AudioSource source);
}

/// <summary>
/// One pointer event: the touch going down or up at a screen position (pixels, origin bottom-left, Y up).
/// SkipUI marks a touch with no position (the Space key): it goes past the UI to the middle of the screen.
/// </summary>
public readonly record struct PointerEvent(bool Down, Vector2 ScreenPosition, bool SkipUI = false);

/// <summary>Reports pointer events of the frame (mouse, touch and Space all count as the one touch).</summary>
public interface IInputBackend
{
    // Append this frame's pointer events, oldest first.
    void Poll(List<PointerEvent> events);

    /// <summary>Where the pointer is now, in screen pixels (origin bottom-left).</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Whether the touch is held.</summary>
    bool PointerHeld { get; }
}

/// <summary>Draws nothing.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    /// <inheritdoc/>
    public void Draw(EngineLoop engine) { }
}

/// <summary>Plays nothing; remembers the listener volume.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <inheritdoc/>
    public float ListenerVolume { get; set; } = 1f;

    /// <inheritdoc/>
    public void Play(AudioSource source) { }

    /// <inheritdoc/>
    public void Stop(AudioSource source) { }

    /// <inheritdoc/>
    public void SetVolume(AudioSource source) { }
}

/// <summary>Pointer input fed by code: scripted touches and tests.</summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    readonly List<PointerEvent> pending = new();

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; set; }

    /// <inheritdoc/>
    public bool PointerHeld { get; private set; }

    // Queue a touch down at a screen position for the next frame.
    public void Down(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        pending.Add(new PointerEvent(true, position));
    }

    // Queue a touch up at the current position for the next frame.
    public void Up()
    {
        PointerHeld = false;
        pending.Add(new PointerEvent(false, PointerPosition));
    }

    /// <inheritdoc/>
    public void Poll(List<PointerEvent> events)
    {
        events.AddRange(pending);
        pending.Clear();
    }
}
