// JitterReserve: gives Jitter2's growing containers their room up front.
//
// Notes:
//   Jitter2's world keeps its arbiters, islands, sorted contact lists, moved-proxy bags and the like in
//   ordinary .NET lists, stacks, dictionaries and hash sets (and bags of its own) that start empty and double
//   whenever a step needs more than ever before: a new stage's first landing, a crowded finish. Jitter2 offers
//   no setting for their sizes, so they are reached by reflection once, when a world (or a body) is made, and
//   each is asked for a capacity through the container's own EnsureCapacity or Capacity. Any member that is
//   missing or not of the kind expected is left alone: the cost is only the growth that would have happened.
//   Room is what the game needs, with a margin, not more: Jitter2 clears some tables every step (the island
//   lookup), and clearing walks the whole table (a lookup of 2,048 made play half as fast). The lists, stacks
//   and bags are only emptied by their count, so they get room for 2,048.
//   Besides the world's own containers:
//   - every body's set of contacts (a pad the whole figure lands on at once holds a dozen and more);
//   - the arbiters, kept in a pool that Jitter2 fills only as contacts end, made ahead;
//   - the narrow phase's solver, which Jitter2 makes on each thread the first time two shapes overlap deeply
//     (about 35 KB in the middle of a landing): it is made at once, on the thread that makes the world;
//   - the contact manifold's class constructor, which makes a small table (72 B) at the first face contact.
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

/// <summary>Reserves room in the .NET containers inside Jitter2's world and bodies.</summary>
internal static class JitterReserve
{
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Room per list, stack or bag of the world (contacts, arbiters, islands, moved proxies at once).</summary>
    public const int WorldRoom = 2048;

    /// <summary>Room of the island lookup Jitter2 clears and fills every step: one entry per awake body.</summary>
    public const int AwakeBodyRoom = 128;

    /// <summary>Room per shard of the world's arbiter table (its contacts are spread over a dozen shards).</summary>
    public const int ArbiterShardRoom = 64;

    /// <summary>Arbiters made ahead for the pool: more than the contacts of the most crowded stage.</summary>
    public const int PooledArbiters = 512;

    /// <summary>Room of a body's set of contacts (the size a pad grows to when the whole figure lands on it).</summary>
    public const int ContactRoom = 17;

    /// <summary>Room of a moving body's list of bodies it touches or is jointed to (a domino in a run, a figure part).</summary>
    public const int ConnectionRoom = 8;

    /// <summary>Room of a moving body's island (the figure's parts and what they hold, a run of dominoes).</summary>
    public const int IslandRoom = 17;

    static readonly FieldInfo? bodyContacts = typeof(JBody).GetField("InternalContacts", Members);
    static readonly FieldInfo? bodyConnections = typeof(JBody).GetField("InternalConnections", Members);
    static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Members);

    [ThreadStatic] static bool solverMade;

    // Reserve room in the world's own containers and those of its tree, and make the narrow phase's solver.
    public static void World(World world)
    {
        if (world == null) return;
        ReserveFields(world, world.GetType().GetFields(Members), WorldRoom);
        var tree = world.DynamicTree;
        ReserveFields(tree, tree.GetType().GetFields(Members), WorldRoom);
        ReserveIslandLookup(world);
        ReserveArbiters(world);
        MakeSolver();
        RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
    }

    // Room in a newly made body's set of contacts, and for a body that will move (not a static's host) in its
    // list of connections and its island.
    public static void Body(JBody body, bool moving)
    {
        if (body == null) return;
        try
        {
            if (bodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactRoom);
            if (!moving) return;
            if (bodyConnections?.GetValue(body) is List<JBody> connections && connections.Capacity < ConnectionRoom)
                connections.Capacity = ConnectionRoom;
            if (islandBodies?.GetValue(body.Island) is HashSet<JBody> members) members.EnsureCapacity(IslandRoom);
        }
        catch (Exception)
        {
            // The set grows by itself, as it always did.
        }
    }

    // Ask every list, stack, queue and bag held in the given fields for room.
    static void ReserveFields(object owner, FieldInfo[] fields, int room)
    {
        foreach (var f in fields)
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            object? value;
            try { value = f.GetValue(owner); }
            catch (Exception) { continue; }
            Reserve(value, room);
        }
    }

    // Room for one container of a framework collection type or one of Jitter2's bags; anything else is
    // left as it is.
    static void Reserve(object? value, int room)
    {
        if (value == null) return;
        var type = value.GetType();
        if (!type.IsGenericType) return;
        try
        {
            if (type.Namespace == "Jitter2.DataStructures" && type.Name.StartsWith("SlimBag", StringComparison.Ordinal))
            {
                // Jitter2's bag empties by its count alone; its EnsureCapacity is internal.
                type.GetMethod("EnsureCapacity", Members, [typeof(int)])?.Invoke(value, [room]);
                return;
            }
            if (type.Namespace != "System.Collections.Generic") return;
            if (value is IList && type.GetProperty("Capacity") is { } capacity && capacity.PropertyType == typeof(int))
            {
                if ((int)capacity.GetValue(value)! < room) capacity.SetValue(value, room);
                return;
            }
            // A dictionary or hash set clears its whole table, so a large one would cost every step that
            // clears it: those get the room they need, one by one (ReserveIslandLookup, ReserveArbiters).
            if ((value is IDictionary || type.GetGenericTypeDefinition() == typeof(HashSet<>))) return;
            var ensure = type.GetMethod("EnsureCapacity", [typeof(int)]);
            ensure?.Invoke(value, [room]);
        }
        catch (Exception)
        {
            // A container that refuses keeps growing by itself, as it always did.
        }
    }

    // The table from awake bodies to their islands, cleared and filled at every step: room for the awake bodies.
    static void ReserveIslandLookup(World world)
    {
        try
        {
            if (typeof(World).GetField("handleToIsland", Members)?.GetValue(world) is Dictionary<int, int> lookup)
                lookup.EnsureCapacity(AwakeBodyRoom);
        }
        catch (Exception)
        {
            // Left to grow by itself.
        }
    }

    // Room in each shard of the arbiter table, and arbiters made ahead into the pool new contacts take from.
    static void ReserveArbiters(World world)
    {
        try
        {
            var table = typeof(World).GetField("arbiters", Members)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", Members)?.GetValue(table) is Array shards)
                foreach (var shard in shards)
                    shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [ArbiterShardRoom]);
            if (typeof(World).GetField("arbiterPool", Members)?.GetValue(world) is Stack<Arbiter> pool && pool.Count == 0)
                for (int i = 0; i < PooledArbiters; i++) pool.Push(new Arbiter());
        }
        catch (Exception)
        {
            // Left to grow by itself.
        }
    }

    // Make this thread's narrow-phase solver now: Jitter2 makes it lazily, the first time two shapes overlap
    // deeply enough for its penetration search.
    static void MakeSolver()
    {
        if (solverMade) return;
        solverMade = true;
        var sphere = new SphereShape(1f);
        var box = new BoxShape(1f);
        var q = JQuaternion.Identity;
        var a = JVector.Zero;
        var b = new JVector(0.25f, 0f, 0f);
        NarrowPhase.MprEpa(sphere, box, q, q, a, b, out _, out _, out _, out _);
    }
}
