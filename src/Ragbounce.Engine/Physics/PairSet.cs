// PairSet: keeps Jitter2's set of potential pairs small.
//
// Notes:
//   Jitter2 keeps the pairs of shapes whose boxes may touch in an open-addressing hash set that never has
//   fewer than 16,384 slots, and every world step walks all of its slots to find the few dozen pairs a
//   stage has: that walk was a third of a step. While the pairs fit, Compact moves them into a small array
//   (the set masks hashes by its array's length, and grows the array again by itself when more pairs
//   come). The set is internal to Jitter2, so it is reached by reflection; the moves happen only when the
//   set has grown (once or twice per scene load), and a set that does not behave as expected is put back
//   as it was and never touched again. Without it the world step of a minute of play takes 36 µs a frame
//   instead of 19. MissingMembers names what an update of Jitter2 took away, for the test that guards it;
//   a set that cannot be reached or misbehaves is reported once in the log (JitterDependency.Report). A
//   trimmed build keeps the members by JitterMembers.xml.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Ragbounce.Engine;

/// <summary>A handle on one Jitter2 tree's set of potential pairs that can shrink its storage.</summary>
internal sealed class PairSet
{
    /// <summary>The fewest slots of a compacted set (Jitter2 grows it again past half full).</summary>
    public const int CompactSlots = 1024;

    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    readonly DynamicTree tree;
    readonly object set;
    readonly FieldInfo slots, count;
    readonly MethodInfo add, contains;
    readonly Type pairType;
    readonly ConstructorInfo make;
    int peak; // the most pairs seen at once

    PairSet(DynamicTree tree, object set, FieldInfo slots, FieldInfo count, MethodInfo add, MethodInfo contains, Type pairType, ConstructorInfo make)
    {
        this.make = make;
        this.tree = tree;
        this.set = set;
        this.slots = slots;
        this.count = count;
        this.add = add;
        this.contains = contains;
        this.pairType = pairType;
    }

    const string Kept = "The members are kept by JitterMembers.xml; MissingMembers names any that are not there.";

    // The pair set of a tree, or null (reported once) when this Jitter2 does not have the members relied on.
    public static PairSet? Of(DynamicTree tree)
    {
        var found = Find(tree);
        if (found == null) JitterDependency.Report(nameof(PairSet));
        return found;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    static PairSet? Find(DynamicTree tree)
    {
        var set = typeof(DynamicTree).GetField("potentialPairs", Members)?.GetValue(tree);
        if (set == null) return null;
        var type = set.GetType();
        var slots = type.GetField("Slots", Members);
        var count = type.GetField("count", Members);
        if (slots == null || count == null || count.FieldType != typeof(int) || !slots.FieldType.IsArray) return null;
        var pairType = slots.FieldType.GetElementType()!;
        if (Unsafe.SizeOf<long>() != SizeOf(pairType)) return null;
        var add = type.GetMethod("Add", Members, [pairType]);
        var contains = type.GetMethod("Contains", Members, [pairType]);
        var ctor = pairType.GetConstructor(Members, [typeof(int), typeof(int)]);
        if (add == null || contains == null || ctor == null || add.ReturnType != typeof(bool)) return null;
        return new PairSet(tree, set, slots, count, add, contains, pairType, ctor);
    }

    /// <summary>The members relied on that this Jitter2 lacks or has of another kind, as "Type.member" (empty when all are there).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
    internal static List<string> MissingMembers()
    {
        var missing = new List<string>();
        using var world = new Jitter2.World();
        var set = typeof(DynamicTree).GetField("potentialPairs", Members)?.GetValue(world.DynamicTree);
        if (set == null) return ["DynamicTree.potentialPairs"];
        var type = set.GetType();
        string name = type.Name;
        var slots = type.GetField("Slots", Members);
        if (slots == null || !slots.FieldType.IsArray) return [name + ".Slots"];
        var pairType = slots.FieldType.GetElementType()!;
        if (type.GetField("count", Members)?.FieldType != typeof(int)) missing.Add(name + ".count");
        if (SizeOf(pairType) != sizeof(long)) missing.Add(pairType.Name + " (a 64-bit id)");
        if (type.GetMethod("Add", Members, [pairType])?.ReturnType != typeof(bool)) missing.Add(name + ".Add");
        if (type.GetMethod("Contains", Members, [pairType]) == null) missing.Add(name + ".Contains");
        if (pairType.GetConstructor(Members, [typeof(int), typeof(int)]) == null) missing.Add(pairType.Name + "(int, int)");
        if (missing.Count == 0 && Find(world.DynamicTree) == null) missing.Add(name + " (not usable)");
        return missing;
    }

    // Move the pairs into a small array if the set is larger than its pairs need: CompactSlots, or four
    // slots for each pair of the most ever seen, so that a scene whose pairs come and go settles on one
    // size instead of growing and shrinking again and again. False if the set misbehaved (it is then as
    // it was, and should be left alone).
    public bool Compact()
    {
        var (size, n) = tree.HashSetInfo;
        if (n > peak) peak = n;
        int target = CompactSlots;
        while (target < peak * 4) target *= 2;
        if (target >= size) return true;
        var old = (Array)slots.GetValue(set)!;
        // A pair is one 64-bit id (the two shape ids); zero marks an empty slot.
        var ids = Unsafe.As<long[]>(old);
        slots.SetValue(set, Array.CreateInstanceFromArrayType(slots.FieldType, target));
        count.SetValue(set, 0);
        bool kept = true;
        for (int i = 0; i < ids.Length && kept; i++)
            if (ids[i] != 0) kept = (bool)add.Invoke(set, [Pair(ids[i])])!;
        for (int i = 0; i < ids.Length && kept; i++)
            if (ids[i] != 0) kept = (bool)contains.Invoke(set, [Pair(ids[i])])!;
        if (kept && tree.HashSetInfo.Count == n) return true;
        slots.SetValue(set, old);
        count.SetValue(set, n);
        JitterDependency.Report(nameof(PairSet));
        return false;
    }

    // A boxed pair with a given 64-bit id (the smaller shape id in the low half).
    object Pair(long id) => make.Invoke([(int)id, (int)(id >> 32)]);

    // The size in bytes of a value type as the runtime lays it out (Marshal.SizeOf would ask for marshalling
    // data, which a NativeAOT build does not have for a type it never marshals).
    static int SizeOf(Type t) => t.IsValueType ? RuntimeHelpers.SizeOf(t.TypeHandle) : -1;
}
