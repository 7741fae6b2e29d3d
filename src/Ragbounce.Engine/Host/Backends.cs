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
    /// <summary>
    /// Draws the engine's render data as it stands at the end of a frame (cameras, renderers, UI). Called
    /// once per frame by <see cref="EngineLoop.RunFrame"/>, last, on the frame thread. Timed as
    /// <see cref="FramePhase.Draw"/>, so what it allocates counts against the frame.
    /// </summary>
    void Draw(EngineLoop engine);
}

/// <summary>Plays sound; a machine with no audio device is silent.</summary>
public interface IAudioBackend
{
    /// <summary>The listener volume that multiplies every source's, 0 to 1 (<see cref="AudioListener"/> clamps it before setting).</summary>
    float ListenerVolume { get; set; }

    /// <summary>
    /// Starts the source's clip from its beginning at the source's volume times the listener volume,
    /// replacing whatever that source was sounding; a source whose <see cref="AudioSource.Loop"/> is set
    /// keeps sounding until <see cref="Stop"/>, and a play with it off (a one-shot) ends such a loop: the
    /// clip then sounds once. Frame thread. The clip is the source's at the call (it may
    /// change right after, as a one-shot does).
    /// </summary>
    void Play(AudioSource source);

    /// <summary>Silences a source that is sounding; a source that is not is ignored. Frame thread.</summary>
    void Stop(AudioSource source);

    /// <summary>Applies a new <see cref="AudioSource.Volume"/> to the sound already playing; called only while the source plays. Frame thread.</summary>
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
    /// <summary>
    /// Appends the pointer events since the last poll to <paramref name="events"/>, oldest first, and
    /// forgets them. Called once per frame in the pointer phase on the frame thread; the list is the
    /// engine's, reused every frame, so appending must not allocate once play has started.
    /// </summary>
    void Poll(List<PointerEvent> events);

    /// <summary>
    /// Appends the menu commands since the last poll (keys and gamepad buttons other than the touch),
    /// oldest first, and forgets them; as <see cref="Poll"/>. A backend with no keys keeps the default,
    /// which adds nothing.
    /// </summary>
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

    /// <summary>
    /// Queues a touch going down at a screen position (pixels, origin bottom-left) for the next frame's
    /// poll, and holds the pointer there at once. With <see cref="Device"/> a keyboard or gamepad the touch
    /// has no position (it goes past the UI) and the position given is ignored. Not thread-safe: call it on
    /// the frame thread (a frame's hooks, or <see cref="HeadlessHost.BeforeFrame"/>). Allocates only when
    /// the queue has to grow.
    /// </summary>
    public void Down(Vector2 position)
    {
        if (!KeyLike) PointerPosition = position;
        PointerHeld = true;
        pending.Add(new PointerEvent(true, PointerPosition, KeyLike, Device));
    }

    /// <summary>Queues the touch coming up at the current <see cref="PointerPosition"/> for the next frame's poll and releases the pointer at once; as <see cref="Down"/> otherwise. An up without a down is queued all the same.</summary>
    public void Up()
    {
        PointerHeld = false;
        pending.Add(new PointerEvent(false, PointerPosition, KeyLike, Device));
    }

    /// <summary>Queues a menu command for the next frame's poll, as from the keyboard (or the gamepad when <see cref="Device"/> is one). Frame thread, as <see cref="Down"/>.</summary>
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
