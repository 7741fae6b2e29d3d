// JitterReserve: gives Jitter2's growing containers their room up front.
//
// Notes:
//   Jitter2's world keeps its arbiters, islands, sorted contact lists, moved-proxy bags and the like in
//   ordinary .NET lists, stacks, dictionaries and hash sets that start empty and double whenever a step
//   needs more than ever before: a new stage's first landing, a crowded finish. Jitter2 offers no setting
//   for their sizes, so they are reached by reflection once, when a world (or a body) is made, and each is
//   asked for a capacity through the container's own public EnsureCapacity or Capacity. Containers of any
//   other kind are left alone, and any failure leaves the container as it was: the cost is only the
//   growth that would have happened anyway.
using System.Collections;
using System.Reflection;
using Jitter2;

namespace Ragbounce.Engine;

/// <summary>Reserves room in the .NET containers inside Jitter2's world and bodies.</summary>
internal static class JitterReserve
{
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Room per container of the world (contacts, arbiters, islands at once).</summary>
    public const int WorldRoom = 2048;

    /// <summary>Room per container of a body (its contacts and connections at once).</summary>
    public const int BodyRoom = 16;

    static FieldInfo[]? bodyFields;

    // Reserve room in the world's own containers and those of its tree.
    public static void World(World world)
    {
        if (world == null) return;
        ReserveFields(world, world.GetType().GetFields(Members), WorldRoom);
        var tree = world.DynamicTree;
        ReserveFields(tree, tree.GetType().GetFields(Members), WorldRoom);
    }

    // Reserve room in a freshly made body's contact and connection sets (made at load, not in play).
    public static void Body(Jitter2.Dynamics.RigidBody body)
    {
        if (body == null) return;
        bodyFields ??= body.GetType().GetFields(Members);
        ReserveFields(body, bodyFields, BodyRoom);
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
            // Jitter2's sharded arbiter dictionary holds an array of ordinary dictionaries.
            if (value != null && value.GetType().Name.StartsWith("ShardedDictionary", StringComparison.Ordinal))
            {
                var inner = value.GetType().GetField("dictionaries", Members);
                if (inner?.GetValue(value) is Array parts)
                    foreach (var part in parts) Reserve(part, room / Math.Max(1, parts.Length / 2));
            }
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
            var ensure = type.GetMethod("EnsureCapacity", [typeof(int)]);
            ensure?.Invoke(value, [room]);
        }
        catch (Exception)
        {
            // A container that refuses keeps growing by itself, as it always did.
        }
    }
}
