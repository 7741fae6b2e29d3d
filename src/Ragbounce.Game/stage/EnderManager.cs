// EnderManager: the stage's finish area. This first version waits a moment after the clear and shows
// the clear panel; the settle wait, the zoom and the sliding platforms come with the finish sequence.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The finish area of a stage.</summary>
public sealed class EnderManager : Component
{
    /// <summary>The finish area of the stage being played.</summary>
    public static EnderManager inst = null!;

    /// <summary>Seconds from the clear to the clear panel.</summary>
    public float settleSeconds = 1.5f;

    /// <inheritdoc/>
    protected override void OnEnable() => inst = this;

    // The body reached the goal: lock the input, stop pushing and show the panel once it has landed.
    public void FinishEvent()
    {
        SliderSystem.inst.controlSwitch = true;
        SliderSystem.inst.Stopper();
        CallLater(nameof(ShowPanel), settleSeconds);
    }

    // Move the finish platforms back (none in this version).
    public void FlatReset() { }

    void ShowPanel()
    {
        MainSystem.inst.ending = true;
        MainSystem.inst.ClearUI();
    }
}
