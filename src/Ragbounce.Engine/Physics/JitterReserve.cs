// JitterReserve: gives Jitter2's growing containers their room up front.
//
// Notes:
//   Jitter2's world keeps its arbiters, islands, sorted contact lists, moved-proxy bags and the like in
//   ordinary .NET lists, stacks, dictionaries and hash sets (and bags of its own) that start empty and double
//   whenever a step needs more than ever before: a new stage's first landing, a crowded finish. Jitter2 offers
//   no setting for their sizes, so they are reached by reflection once, when a world (or a body) is made, and
//   each is asked for a capacity through the container's own EnsureCapacity or Capacity. The fields are
//   named below, for the one version of Jitter2 the engine is built against; any member that is missing or
//   not of the kind expected is left alone (the cost is only the growth that would have happened), and
//   MissingMembers names it for the test that guards an update of the library, and a world or body that
//   could not be given its room says so once in the log (JitterDependency.Report). A trimmed build keeps
//   the fields, and the capacity members of the framework's collections, by JitterMembers.xml. Without
//   these reservations a minute of play allocates 3.5 bytes a frame instead of 0.1, and the figure's
//   first landing 40 KB.
//   Room is what the game needs, with a margin, not more: Jitter2 clears some tables every step (the island
//   lookup), and clearing walks the whole table (a lookup of 2,048 made play half as fast). The lists, stacks
//   and bags are only emptied by their count, so they get room for 2,048.
//   Besides the world's own containers:
//   - every body's set of contacts (a pad the whole figure lands on at once holds a dozen and more);
//   - the arbiters, kept in a pool that Jitter2 fills only as contacts end, made ahead;
//   - the narrow phase's solver, which Jitter2 makes on each thread the first time two shapes overlap deeply
//     (about 35 KB in the middle of a landing): it is made on the thread that steps the world, before its
//     first step there (a window run builds its first scene, and so its world, on a pool thread);
//   - the contact manifold's class constructor, which makes a small table (72 B) at the first face contact.
using System.Collections;
using System.Diagnostics.CodeAnalysis;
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

    const string Kept = "The members are kept by JitterMembers.xml; MissingMembers names any that are not there.";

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

    // The world's and its tree's containers that get room: lists, stacks, a priority queue, Jitter2's bags.
    internal static readonly string[] WorldContainers =
    [
        "ccdBodies", "ccdShapes", "ccdQueries", "ccdContacts", "islandRanges", "sortedContacts", "sortedSmallConstraints",
        "sortedConstraints", "dispatchArbiters", "retiredArbiters", "islandPool", "inactivateIslands", "arbiterPool",
        "deferredArbiters", "brokenArbiters",
    ];
    internal static readonly string[] TreeContainers = ["tempList", "freeNodes", "priorityQueue", "movedProxies"];

    static readonly FieldInfo? bodyContacts = typeof(JBody).GetField("InternalContacts", Members);
    static readonly FieldInfo? bodyConnections = typeof(JBody).GetField("InternalConnections", Members);
    static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Members);
    static readonly FieldInfo? islandLookup = typeof(World).GetField("handleToIsland", Members);
    static readonly FieldInfo? arbiterTable = typeof(World).GetField("arbiters", Members);
    static readonly FieldInfo? arbiterShards = ShardsOf(arbiterTable);
    static readonly FieldInfo? arbiterPool = typeof(World).GetField("arbiterPool", Members);
    static readonly Type? slimBag = Type.GetType("Jitter2.DataStructures.SlimBag`1, Jitter2");

    [ThreadStatic] static bool solverMade;

    // Reserve room in the world's own containers and those of its tree.
    public static void World(World world)
    {
        if (world == null) return;
        bool given = ReserveFields(world, WorldContainers, WorldRoom);
        given &= ReserveFields(world.DynamicTree, TreeContainers, WorldRoom);
        given &= ReserveIslandLookup(world);
        given &= ReserveArbiters(world);
        RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        if (!given) JitterDependency.Report(nameof(JitterReserve));
    }

    // What the thread that steps a world needs of its own: the narrow phase's solver. Cheap after the first call.
    public static void SteppingThread()
    {
        if (solverMade) return;
        solverMade = true;
        MakeSolver();
    }

    // Room in a newly made body's set of contacts, and for a body that will move (not a static's host) in its
    // list of connections and its island.
    public static void Body(JBody body, bool moving)
    {
        if (body == null) return;
        try
        {
            if (bodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactRoom);
            else JitterDependency.Report(nameof(JitterReserve));
            if (!moving) return;
            if (bodyConnections?.GetValue(body) is List<JBody> connections)
            {
                if (connections.Capacity < ConnectionRoom) connections.Capacity = ConnectionRoom;
            }
            else JitterDependency.Report(nameof(JitterReserve));
            if (islandBodies?.GetValue(body.Island) is HashSet<JBody> members) members.EnsureCapacity(IslandRoom);
            else JitterDependency.Report(nameof(JitterReserve));
        }
        catch (Exception)
        {
            // The set grows by itself, as it always did.
            JitterDependency.Report(nameof(JitterReserve));
        }
    }

    /// <summary>The members relied on that this Jitter2 lacks or has of another kind, as "Type.member" (empty when all are there).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Kept)]
    internal static List<string> MissingMembers()
    {
        var missing = new List<string>();
        var world = new World();
        try
        {
            foreach (string name in WorldContainers)
                if (!IsContainer(typeof(World).GetField(name, Members)?.GetValue(world))) missing.Add("World." + name);
            foreach (string name in TreeContainers)
                if (!IsContainer(typeof(DynamicTree).GetField(name, Members)?.GetValue(world.DynamicTree))) missing.Add("DynamicTree." + name);
            var body = world.CreateRigidBody();
            if (bodyContacts?.GetValue(body) is not HashSet<Arbiter>) missing.Add("RigidBody.InternalContacts");
            if (bodyConnections?.GetValue(body) is not List<JBody>) missing.Add("RigidBody.InternalConnections");
            if (islandBodies?.GetValue(body.Island) is not HashSet<JBody>) missing.Add("Island.InternalBodies");
            if (islandLookup?.GetValue(world) is not Dictionary<int, int>) missing.Add("World.handleToIsland");
            if (arbiterShards?.GetValue(arbiterTable!.GetValue(world)) is not Array) missing.Add("World.arbiters.dictionaries");
            if (arbiterPool?.GetValue(world) is not Stack<Arbiter>) missing.Add("World.arbiterPool");
            if (slimBag?.GetMethod("EnsureCapacity", Members, [typeof(int)]) == null) missing.Add("SlimBag.EnsureCapacity");
        }
        finally
        {
            world.Dispose();
        }
        return missing;
    }

    // The field of the arbiter table's type that holds its shards.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    static FieldInfo? ShardsOf(FieldInfo? table) => table?.FieldType.GetField("dictionaries", Members);

    // Whether a value is a container Reserve gives room to.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    static bool IsContainer(object? value)
    {
        if (value == null || !value.GetType().IsGenericType) return false;
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == slimBag) return true;
        return type.Namespace == "System.Collections.Generic"
            && ((value is IList && type.GetProperty("Capacity") != null) || type.GetMethod("EnsureCapacity", [typeof(int)]) != null);
    }

    // Ask every list, stack, queue and bag held in the named fields for room; false if one could not be given it.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    static bool ReserveFields(object owner, string[] names, int room)
    {
        bool given = true;
        foreach (string name in names)
        {
            object? value;
            try { value = owner.GetType().GetField(name, Members)?.GetValue(owner); }
            catch (Exception) { value = null; }
            given &= Reserve(value, room);
        }
        return given;
    }

    // Room for one container of a framework collection type or one of Jitter2's bags; anything else is
    // left as it is. False when the container is missing or its capacity member could not be reached.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    static bool Reserve(object? value, int room)
    {
        if (value == null) return false;
        var type = value.GetType();
        if (!type.IsGenericType) return false;
        try
        {
            if (type.GetGenericTypeDefinition() == slimBag)
            {
                // Jitter2's bag empties by its count alone; its EnsureCapacity is internal.
                var bagEnsure = type.GetMethod("EnsureCapacity", Members, [typeof(int)]);
                bagEnsure?.Invoke(value, [room]);
                return bagEnsure != null;
            }
            if (type.Namespace != "System.Collections.Generic") return false;
            if (value is IList)
            {
                if (type.GetProperty("Capacity") is not { } capacity || capacity.PropertyType != typeof(int)) return false;
                if ((int)capacity.GetValue(value)! < room) capacity.SetValue(value, room);
                return true;
            }
            // A dictionary or hash set clears its whole table, so a large one would cost every step that
            // clears it: those get the room they need, one by one (ReserveIslandLookup, ReserveArbiters).
            if ((value is IDictionary || type.GetGenericTypeDefinition() == typeof(HashSet<>))) return true;
            var ensure = type.GetMethod("EnsureCapacity", [typeof(int)]);
            ensure?.Invoke(value, [room]);
            return ensure != null;
        }
        catch (Exception)
        {
            // A container that refuses keeps growing by itself, as it always did.
            return false;
        }
    }

    // The table from awake bodies to their islands, cleared and filled at every step: room for the awake bodies.
    static bool ReserveIslandLookup(World world)
    {
        try
        {
            if (islandLookup?.GetValue(world) is not Dictionary<int, int> lookup) return false;
            lookup.EnsureCapacity(AwakeBodyRoom);
            return true;
        }
        catch (Exception)
        {
            // Left to grow by itself.
            return false;
        }
    }

    // Room in each shard of the arbiter table, and arbiters made ahead into the pool new contacts take from.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    static bool ReserveArbiters(World world)
    {
        try
        {
            bool given = true;
            if (arbiterShards?.GetValue(arbiterTable!.GetValue(world)) is Array shards)
            {
                foreach (var shard in shards)
                {
                    var ensure = shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)]);
                    ensure?.Invoke(shard, [ArbiterShardRoom]);
                    given &= ensure != null;
                }
            }
            else given = false;
            if (arbiterPool?.GetValue(world) is Stack<Arbiter> pool)
            {
                if (pool.Count == 0)
                    for (int i = 0; i < PooledArbiters; i++) pool.Push(new Arbiter());
            }
            else given = false;
            return given;
        }
        catch (Exception)
        {
            // Left to grow by itself.
            return false;
        }
    }

    // Make this thread's narrow-phase solver now: Jitter2 makes it lazily, the first time two shapes overlap
    // deeply enough for its penetration search.
    static void MakeSolver()
    {
        var sphere = new SphereShape(1f);
        var box = new BoxShape(1f);
        var q = JQuaternion.Identity;
        var a = JVector.Zero;
        var b = new JVector(0.25f, 0f, 0f);
        NarrowPhase.MprEpa(sphere, box, q, q, a, b, out _, out _, out _, out _);
    }
}
