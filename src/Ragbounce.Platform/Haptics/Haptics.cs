// Haptics: the medium impact a hit plays. A desktop has no vibration motor, so the impact is reported
// to whoever draws the game (a short camera shake).
namespace Ragbounce.Platform;

/// <summary>Plays haptic feedback.</summary>
public sealed class Haptics
{
    /// <summary>Raised on the main thread for every medium impact.</summary>
    public event Action? Impact;

    /// <summary>How many impacts have been played (diagnostics and tests).</summary>
    public int ImpactCount { get; private set; }

    // Play a medium impact.
    public void MediumImpact()
    {
        ImpactCount++;
        Impact?.Invoke();
    }
}
