// Player sensors: the pelvis's goal sensor and the dead line below the stage. This first version clears
// the stage at a goal volume and freezes the body at the dead line; stop volumes and guide lines come later.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>On the pelvis: reports goal and dead-line volumes to the director.</summary>
public sealed class PlayerRigger : Component
{
    /// <summary>Set when the goal has fired; cleared by every reset.</summary>
    public bool check;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var main = MainSystem.inst;
        if (other.CompareTag("Goal") && !check)
        {
            check = true;
            Physics.Gravity = new System.Numerics.Vector3(0f, -45f, 0f);
            main.ClearGame();
        }
        else if (other.CompareTag("DeadLine"))
        {
            SliderSystem.inst.controller = true;
            main.PlayerStopper();
            main.UI_Deadzone();
            Quillfern.AdsManager.instance?.ShowInterstitial("IS");
        }
    }
}
