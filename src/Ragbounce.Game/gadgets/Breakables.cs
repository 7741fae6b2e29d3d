// Breakables: domino runs. This first version holds what the stage reset calls.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A run of dominoes in a block group.</summary>
public sealed class DominosController : Component
{
    // Stand the dominoes up again.
    public void ResetDomino() { }
}
