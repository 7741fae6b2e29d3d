// Breakables: the breakable block, the loose piece, the piece cluster, the flag, the double door with
// its switches, and the domino run with its starter.
//
// Notes:
//   Explosion forces are continuous forces applied during the next physics step (strength, centre,
//   radius). Blocks and doors are pooled: the block pool rebuilds a block each time it hands one out and
//   the door pool closes a door before taking it back, so both always enter a stage whole and armed.
//   The brick burst of a block and the cookie burst of a door (the director's effects) are moved out of
//   the object slot they would land in.
//   A domino reset also stops every domino (velocity and spin), or a domino that was falling when the
//   stage restarted would carry on falling from its saved pose.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A breakable block: bursts into its pieces on contact, rebuilds itself 3 s later and goes back to its pool.</summary>
public sealed class Explosioner : Component
{
    /// <summary>The pieces.</summary>
    public List<RigidBody> myRigs = new();

    /// <summary>Each piece's local position and rotation when whole, by index.</summary>
    public List<Vector3> pos = new();
    public List<Quaternion> rot = new();

    /// <summary>Set from the contact until the block is rebuilt.</summary>
    public bool checker;

    /// <summary>The break sound.</summary>
    public AudioSource? audioSource;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || checker) return;
        checker = true;
        StartRoutine(nameof(BreakBlock), breakBlock);
    }

    // Whole again: every piece kinematic at its saved local pose, armed.
    public void ResetBlock()
    {
        checker = false;
        for (int i = 0; i < myRigs.Count; i++)
        {
            var rig = myRigs[i];
            rig.IsKinematic = true;
            rig.Transform.LocalPosition = pos[i];
            rig.Transform.LocalRotation = rot[i];
        }
    }

    // The break is a step routine made with the block (blocks are pooled and broken again and again).
    readonly RoutineStep breakBlock;

    // Make the block with its routine's delegate.
    public Explosioner() => breakBlock = BreakBlock;

    bool BreakBlock(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(3f);
        if (part == 0)
        {
            audioSource?.Play();
            MainSystem.Vibelate();
            Census.Fired("block");
            foreach (var rig in myRigs) rig.IsKinematic = false;
            var centre = Transform.Position;
            foreach (var rig in myRigs) rig.AddExplosionForce(280f, centre, 10f);
            SlotEffects.OutOfSlot(PoolManager.GetBB(Transform), Transform);
            return true;
        }
        ResetBlock();
        PoolManager.ReturnBlock(SceneObject);
        return false;
    }
}

/// <summary>A loose piece: knocked up and back on every contact with the body.</summary>
public sealed class BlockBreaker : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Hanging still where it was authored, untouched.</summary>
    public void ResetGadget()
    {
        pose.ResetHeld(Transform);
        myRig = null;
    }

    /// <summary>Its own rigid body, looked up at the contact.</summary>
    public RigidBody? myRig;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        myRig = GetComponent<RigidBody>();
        if (myRig == null) return;
        myRig.IsKinematic = false;
        Census.Fired(censusKind);
        var parent = Transform.Parent != null ? Transform.Parent.Position : Transform.Position;
        myRig.AddExplosionForce(400f, parent + new Vector3(3f, -2f, 0f), 40f);
    }
}

/// <summary>A piece cluster: bursts once, every child thrown out from the cluster's centre.</summary>
public sealed class BreakBlock : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose[] pieces = Array.Empty<AuthoredPose>();

    /// <summary>Make room for the authored poses of the cluster's pieces (when it is built, not in play).</summary>
    public void ReservePieces(int count) => pieces = new AuthoredPose[count];

    /// <summary>Every piece back in the cluster, held, and the cluster armed.</summary>
    public void ResetGadget()
    {
        for (int i = 0; i < pieces.Length && i < Transform.ChildCount; i++) pieces[i].ResetHeld(Transform.GetChild(i));
        che = false;
    }

    /// <summary>Explosion strength.</summary>
    public float power = 500f;

    /// <summary>Set at the first contact, never cleared.</summary>
    public bool che;

    /// <summary>The cluster's world position at the contact.</summary>
    public Vector3 pos;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || che) return;
        che = true;
        Census.Fired(censusKind);
        pos = Transform.Position;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var rig = Transform.GetChild(i).SceneObject.GetComponent<RigidBody>();
            if (rig == null) continue;
            rig.IsKinematic = false;
            rig.AddExplosionForce(power, pos, 5f);
        }
        MainSystem.Vibelate();
    }
}

/// <summary>A flag that stands up whenever a block reaches it.</summary>
public sealed class FlagMaster : Component, IStageGadget
{
    /// <summary>The census line its rise counts under: "flag" for a stage's own flag (given by the builder), none
    /// for a domino run's.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Lying as authored.</summary>
    public void ResetGadget() => pose.Reset(Transform);

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Block")) return;
        Census.Fired(censusKind);
        Transform.LocalRotateTo(Vector3.Zero, 0.2f);
    }
}

/// <summary>A double door: its switches swing both leaves open one way or the other, once per reset.</summary>
public sealed class DoorManager : Component
{
    /// <summary>The two leaves.</summary>
    public Transform leftDoor = null!, rightDoor = null!;

    /// <summary>The door sound.</summary>
    public AudioSource? audioSource;

    /// <summary>Set once the door has opened.</summary>
    public bool checker;

    /// <inheritdoc/>
    protected override void OnEnable() => ResetDoor();

    // Open with the left leaf to −90° and the right to +90° about local X.
    public void top() => Open(-90f);

    // Open the other way.
    public void bot() => Open(90f);

    // Both leaves closed, armed.
    public void ResetDoor()
    {
        leftDoor.LocalRotation = Quaternion.Identity;
        rightDoor.LocalRotation = Quaternion.Identity;
        checker = false;
    }

    void Open(float left)
    {
        if (checker) return;
        checker = true;
        Census.Fired("door");
        audioSource?.Play();
        leftDoor.LocalRotateTo(new Vector3(left, 0f, 0f), 0.3f);
        rightDoor.LocalRotateTo(new Vector3(-left, 0f, 0f), 0.3f);
        SlotEffects.OutOfSlot(PoolManager.GetCookie(Transform), Transform);
        MainSystem.Vibelate();
    }
}

/// <summary>A door switch (a child of the door): opens its door with top() or bot().</summary>
public sealed class DoorSwitch : Component
{
    /// <summary>True: opens with top(); false: with bot().</summary>
    public bool pos;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var door = Transform.Parent?.SceneObject.GetComponent<DoorManager>();
        if (door == null) return;
        if (pos) door.top();
        else door.bot();
    }
}

/// <summary>A domino run: dominoes, their starter and the flag at the end.</summary>
public sealed class DominosController : Component
{
    /// <summary>Saved local pose of each domino, by child index of flatObj.</summary>
    public List<TransData> dominos = new();

    /// <summary>The holder whose children are the dominoes.</summary>
    public Transform? flatObj;

    /// <summary>The flag at the end of the run.</summary>
    public Transform? flag;

    /// <summary>The starter trigger.</summary>
    public SceneObject? dominoC;

    /// <summary>The flag's resting Euler angles, in degrees.</summary>
    public Vector3 flagRot = new(0f, 0f, -90f);

    // Set the run up again: flag down, starter shown, every domino at rest at its saved pose.
    public void ResetDomino()
    {
        flag?.LocalRotateTo(flagRot, 0.1f);
        dominoC?.SetActive(true);
        if (flatObj == null) return;
        for (int i = 0; i < dominos.Count && i < flatObj.ChildCount; i++)
        {
            var d = flatObj.GetChild(i);
            d.LocalPosition = dominos[i].pos;
            d.LocalRotation = dominos[i].rot;
            var rig = d.SceneObject.GetComponent<RigidBody>();
            if (rig == null) continue;
            rig.Velocity = Vector3.Zero;
            rig.AngularVelocity = Vector3.Zero;
        }
    }
}

/// <summary>A domino run's starter: the body's touch pushes the first domino and hides the starter.</summary>
public sealed class DominoC : Component
{
    /// <summary>The domino it pushes.</summary>
    public RigidBody? block;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Census.Fired("domino");
        block?.AddForce(new Vector3(1000f, 1000f, 1000f), ForceMode.Force);
        SceneObject.SetActive(false);
    }
}
