// Launchers: rocket bodies and launch pads. This first version holds the data the stage reset uses.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A rocket body's controller (on the body's first child).</summary>
public sealed class RocketItemController : Component
{
    /// <summary>Which way the rocket flies.</summary>
    public int type;
}

/// <summary>A launch pad.</summary>
public sealed class ActionEventer : Component
{
    // Put the launch pad back for a new run.
    public void ResetRocket() { }
}
