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
/// SkipUI marks a touch with no position (the Space key, a gamepad's A): it goes past the UI to the middle
/// of the screen, or presses the focused button while a menu is up. Device says where it came from.
/// </summary>
public readonly record struct PointerEvent(bool Down, Vector2 ScreenPosition, bool SkipUI = false, InputDevice Device = InputDevice.Mouse);

/// <summary>Reports pointer events of the frame (mouse, touch and Space all count as the one touch).</summary>
public interface IInputBackend
{
    // Append this frame's pointer events, oldest first.
    void Poll(List<PointerEvent> events);

    // Append this frame's menu commands (keys and gamepad buttons other than the touch), oldest first.
    void PollCommands(List<UiInput> commands) { }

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

/// <summary>
/// Pointer input fed by code: scripted touches and tests. With Device set to the keyboard or a gamepad,
/// its touches are that device's touch key (Space, A): they have no position, as a real key's have none.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    readonly List<PointerEvent> pending = new();
    readonly List<UiInput> commands = new();

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; set; }

    /// <inheritdoc/>
    public bool PointerHeld { get; private set; }

    /// <summary>The device the scripted touches and commands come from.</summary>
    public InputDevice Device { get; set; } = InputDevice.Mouse;

    bool KeyLike => Device is InputDevice.Keyboard or InputDevice.Gamepad;

    // Queue a touch down at a screen position for the next frame (a key's touch ignores the position).
    public void Down(Vector2 position)
    {
        if (!KeyLike) PointerPosition = position;
        PointerHeld = true;
        pending.Add(new PointerEvent(true, PointerPosition, KeyLike, Device));
    }

    // Queue a touch up at the current position for the next frame.
    public void Up()
    {
        PointerHeld = false;
        pending.Add(new PointerEvent(false, PointerPosition, KeyLike, Device));
    }

    // Queue a menu command from the scripted device for the next frame (the keyboard's, unless a gamepad is set).
    public void Send(UiCommand command) =>
        commands.Add(new UiInput(command, Device == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard));

    /// <inheritdoc/>
    public void Poll(List<PointerEvent> events)
    {
        events.AddRange(pending);
        pending.Clear();
    }

    /// <inheritdoc/>
    public void PollCommands(List<UiInput> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        commands.AddRange(this.commands);
        this.commands.Clear();
    }
}
