// CombinedInputBackend: the window's own pointer plus touches written by code (a script or the player
// bot), so a scripted or automatic run can be watched in a window.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Merges a device's pointer events with scripted ones; the scripted touch wins while it is held.</summary>
public sealed class CombinedInputBackend : IInputBackend
{
    readonly IInputBackend device;
    readonly ScriptedInputBackend scripted;

    /// <summary>
    /// Combines the window's backend with a scripted one. Each poll takes the device's events first, then
    /// the scripted ones. Neither backend is copied or owned; null for either is not checked and fails at
    /// the first poll.
    /// </summary>
    public CombinedInputBackend(IInputBackend device, ScriptedInputBackend scripted)
    {
        this.device = device;
        this.scripted = scripted;
    }

    /// <inheritdoc/>
    public Vector2 PointerPosition => scripted.PointerHeld ? scripted.PointerPosition : device.PointerPosition;

    /// <inheritdoc/>
    public bool PointerHeld => scripted.PointerHeld || device.PointerHeld;

    /// <inheritdoc/>
    public void Poll(List<PointerEvent> events)
    {
        device.Poll(events);
        scripted.Poll(events);
    }

    /// <inheritdoc/>
    public void PollCommands(List<UiInput> commands)
    {
        device.PollCommands(commands);
        scripted.PollCommands(commands);
    }
}
