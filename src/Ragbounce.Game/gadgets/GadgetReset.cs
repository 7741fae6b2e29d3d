// Gadget resets: how a stage's fixed gadgets go back to the state they were authored in.
//
// Notes:
//   Every fixed gadget of a stage (the components under its "Gadgets" node) implements IStageGadget; the
//   stage builder registers them with the stage's StageUpdater, whose reset calls ResetGadget on each at
//   every start of the stage: the first start, every retry, every restart after a fall and every return
//   to the stage. The first call comes before any play, so it takes the authored state (AuthoredPose);
//   every later call gives it back. What a try set going is ended before the reset (the director's
//   EndTry), so a reset only has to put things back, never to stop them.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A fixed gadget of a stage that every start of the stage puts back into its authored state.</summary>
public interface IStageGadget
{
    /// <summary>The first call (before any play) takes the authored state; every later call restores it.</summary>
    void ResetGadget();
}

/// <summary>The authored local pose and active flag of one transform, taken once and given back at will.</summary>
public struct AuthoredPose
{
    Transform? taken;
    Vector3 position, scale;
    Quaternion rotation;
    bool active;

    /// <summary>Whether the pose has been taken.</summary>
    public readonly bool Taken => taken != null;

    /// <summary>Take the pose the first time; give it back every later time, its moves stopped first.</summary>
    public void Reset(Transform t)
    {
        if (taken != t)
        {
            taken = t;
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
            active = t.SceneObject.ActiveSelf;
            return;
        }
        t.KillTweens();
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        t.SceneObject.SetActive(active);
        var rig = t.SceneObject.GetComponent<RigidBody>();
        if (rig == null || rig.IsKinematic) return;
        rig.Velocity = Vector3.Zero;
        rig.AngularVelocity = Vector3.Zero;
    }

    /// <summary>As <see cref="Reset"/>, and the transform's rigid body (if any) still again, held kinematic.</summary>
    public void ResetHeld(Transform t)
    {
        var rig = t.SceneObject.GetComponent<RigidBody>();
        if (Taken && rig != null)
        {
            if (!rig.IsKinematic)
            {
                rig.Velocity = Vector3.Zero;
                rig.AngularVelocity = Vector3.Zero;
            }
            rig.IsKinematic = true;
        }
        Reset(t);
    }
}
