// ScoreSlotMachine: the clear panel's score. This first version shows the height reached as a number;
// the three reels, medals and counter come with the finish sequence.
using System.Globalization;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Shows the height reached on the clear panel.</summary>
public sealed class ScoreSlotMachine : Component
{
    /// <summary>The label the height is written to.</summary>
    public Text? score;

    /// <summary>The next-stage control.</summary>
    public SceneObject? nextBtn;

    // Show the height reached, rounded to whole metres.
    public void HighestNumber(float maxY)
    {
        if (score != null) score.Value = maxY.ToString("F0", CultureInfo.InvariantCulture) + " M";
        nextBtn?.SetActive(true);
    }
}
