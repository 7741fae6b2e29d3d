// JitterPark: keeps Jitter2 bodies asleep while nothing uses them, and wakes them for their next use.
//
// Notes:
//   A Jitter2 body costs about a kilobyte with its lists and sets, and every stage switch used to make a body
//   for each static collider and rigid body it switched on. A body switched off is kept instead ("parked"):
//   its shapes are already gone, it is made static (which leaves its island alone) and its island is put to
//   sleep. Deactivation is off in our world, so Jitter2 steps every body it holds while it is awake, static
//   and empty ones included; asleep, a body is in none of the step's lists (no integration, no tree proxy, no
//   island lookup), so a parked body costs nothing per step, and with no shapes it cannot touch, be touched,
//   be hit by a ray or be found by an overlap.
//   Static colliders' hosts sleep while in use too: a static never moves by itself, its shapes' proxies stay
//   in the tree (asleep proxies are still paired with awake ones, queried and ray cast), and the step no longer
//   walks the few hundred statics of a stage.
//   Waking: Jitter2 applies a wake-up at the start of its next step, after that step's narrow phase, so a
//   body woken the usual way would miss its contacts for one step (a new body is awake at once). The world's
//   own activation pass is therefore run at once, reached by reflection once per world. With deactivation off
//   that pass changes nothing but the bodies waiting to wake. If it is not there, bodies are not parked at all
//   (made new at each enable): a minute of play then allocates 28.5 bytes a frame instead of 0.1 (62 KB at
//   each stage switch) and steps 25 % slower. MissingMembers names it for the test that guards an update,
//   and the log says so once (JitterDependency.Report). A trimmed build keeps the pass by JitterMembers.xml.
using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

/// <summary>Parks Jitter2 bodies asleep for their next use, and wakes them at once when they come back.</summary>
internal sealed class JitterPark
{
    readonly World world;
    readonly Action? activate;

    // A park for one world; bodies are parked only if its activation pass can be reached.
    public JitterPark(World world)
    {
        this.world = world;
        activate = FindActivation(world);
        if (activate == null) JitterDependency.Report(nameof(JitterPark));
    }

    /// <summary>Whether parked bodies can come back awake (else they are removed and made again).</summary>
    public bool CanPark => activate != null;

    // Put a body's island to sleep (a static host in use, or a parked body): Jitter2 steps it no more.
    public void Sleep(JBody body)
    {
        if (body.World != world || !body.IsValid) return;
        world.ForceSleepIsland(body.Island);
    }

    // Park an empty body: static, asleep, untagged. False (the body is left as it was) when it still has
    // shapes, contacts or constraints, or when parked bodies could not be woken again.
    public bool Park(JBody body)
    {
        if (activate == null || body.World != world || !body.IsValid) return false;
        if (body.Shapes.Count != 0 || body.Contacts.Count != 0 || body.Constraints.Count != 0) return false;
        body.MotionType = MotionType.Static;
        body.Tag = null;
        world.ForceSleepIsland(body.Island);
        return true;
    }

    // Whether a parked body belongs to this world and may be taken back.
    public bool Holds(JBody? body) => body != null && body.World == world && body.IsValid;

    // Bring a parked body back as a dynamic or kinematic body, awake before the next step's narrow phase.
    public void Wake(JBody body, MotionType type)
    {
        body.MotionType = type;
        activate?.Invoke();
    }

    // Make an empty body and park it, for an object that is not running yet (a rigid body's when moving, else
    // a static collider's host); null when bodies are not parked.
    public JBody? MakeParked(bool moving)
    {
        if (activate == null) return null;
        var body = world.CreateRigidBody();
        JitterReserve.Body(body, moving);
        Park(body);
        return body;
    }

    // Remove a parked body for good (its owner is destroyed).
    public void Drop(JBody? body)
    {
        if (!Holds(body)) return;
        world.Remove(body!);
    }

    /// <summary>The members relied on that this Jitter2 lacks or has of another kind (empty when all are there).</summary>
    internal static List<string> MissingMembers()
    {
        using var world = new World();
        return FindActivation(world) == null ? ["World." + Activation + "()"] : [];
    }

    const string Activation = "CheckDeactivation";

    // The world's activation pass as a delegate, or null when it is not what we expect.
    static Action? FindActivation(World world)
    {
        try
        {
            var m = typeof(World).GetMethod(Activation, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null || m.ReturnType != typeof(void)) return null;
            return (Action)Delegate.CreateDelegate(typeof(Action), world, m);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
