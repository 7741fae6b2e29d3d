// StageSelector: jumps straight to the stage whose number is typed into its label.
using System.Globalization;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Jumps to a typed stage number.</summary>
public sealed class StageSelector : Component
{
    /// <summary>The label holding the number typed.</summary>
    public Text text = null!;

    // Jump to the typed stage. Text that is not a number changes nothing; a number outside 1..count is
    // refused too, since it would select no stage at all.
    public void MoveStage()
    {
        if (!int.TryParse(text.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        var main = MainSystem.inst;
        if (n < 1 || n > main.stage.Count)
        {
            Log.Warning($"stage {n} does not exist (1 to {main.stage.Count})");
            return;
        }
        main.GoToStage(n);
    }
}
