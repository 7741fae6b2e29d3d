// FlatMover: a sliding platform of the finish area. Touched by the body between the start of the final
// jump and the start of the ending, it slides 13 units back along the stage, once until the next reset.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A sliding platform of the finish area: slides 13 units back when the body lands on it after the final jump.</summary>
public sealed class FlatMover : Component
{
    /// <summary>The slide sound.</summary>
    public AudioSource? audioSource;

    /// <summary>The platform has slid away since its last reset.</summary>
    public bool checker;

    /// <summary>How far a platform slides along world −X, in units.</summary>
    public const float SlideDistance = 13f;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || checker) return;
        var main = MainSystem.inst;
        if (!main.flatTrigger || main.ending) return;
        checker = true;
        audioSource?.Play();
        Transform.MoveXTo(Transform.Position.X - SlideDistance, 0.5f);
    }

    // Slide away fast, whatever the guard says.
    public void MoveFlat() => Transform.MoveXTo(Transform.Position.X - SlideDistance, 0.2f);

    // Re-arm the platform.
    public void ResetFlat() => checker = false;
}
