// JitterReserve: gives Jitter2's growing containers their room up front.
//
// Notes:
//   Jitter2's world keeps its arbiters, islands, sorted contact lists, moved-proxy bags and the like in
//   ordinary .NET lists, stacks, dictionaries and hash sets that start empty and double whenever a step
//   needs more than ever before: a new stage's first landing, a crowded finish. Jitter2 offers no setting
//   for their sizes, so they are reached by reflection once, when a world is made, and each is
//   asked for a capacity through the container's own public EnsureCapacity or Capacity. The world's
//   dictionaries and hash sets are left alone: clearing one walks its whole table, and Jitter2 clears some
//   every step (reserving them made play half as fast). Containers of any other kind are left alone too,
//   and any failure leaves the container as it was: the cost is only the growth that would have happened.
using System.Collections;
using System.Reflection;
using Jitter2;

namespace Ragbounce.Engine;

/// <summary>Reserves room in the .NET containers inside Jitter2's world.</summary>
internal static class JitterReserve
{
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Room per container of the world (contacts, arbiters, islands at once).</summary>
    public const int WorldRoom = 2048;

    // Reserve room in the world's own containers and those of its tree.
    public static void World(World world)
    {
        if (world == null) return;
        ReserveFields(world, world.GetType().GetFields(Members), WorldRoom);
        var tree = world.DynamicTree;
        ReserveFields(tree, tree.GetType().GetFields(Members), WorldRoom);
    }

    // Ask every list, stack, queue, dictionary and hash set held in the given fields for room.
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

    // Room for one container of a framework collection type; anything else is left as it is.
    static void Reserve(object? value, int room)
    {
        if (value == null) return;
        var type = value.GetType();
        if (!type.IsGenericType || type.Namespace != "System.Collections.Generic") return;
        try
        {
            if (value is IList && type.GetProperty("Capacity") is { } capacity && capacity.PropertyType == typeof(int))
            {
                if ((int)capacity.GetValue(value)! < room) capacity.SetValue(value, room);
                return;
            }
            // A dictionary or hash set clears its whole table, so a large one would cost every step that
            // clears it: those are left to grow by themselves.
            if ((value is IDictionary || type.GetGenericTypeDefinition() == typeof(HashSet<>))) return;
            var ensure = type.GetMethod("EnsureCapacity", [typeof(int)]);
            ensure?.Invoke(value, [room]);
        }
        catch (Exception)
        {
            // A container that refuses keeps growing by itself, as it always did.
        }
    }
}
