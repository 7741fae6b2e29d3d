// JitWarmup: compiles ahead, on a pool thread while the window opens, the methods the first scene's
// start and first frame would otherwise compile on the main thread.
//
// Notes:
//   The ReadyToRun images hold our code, but not the framework's generic collections over our own
//   structs and the numerics types (List<Vector3>, Dictionary<ulong, TriggerPair>, ...): that code
//   belongs to the framework's version bubble, so the JIT makes it at first call, fully optimised, on
//   whichever thread gets there first. The table below is what the main thread compiled in a window run
//   of the game scene (a runtime event listener noting each method's thread). Methods are compiled by
//   name rather than called: a call from a generic helper would inline the small ones into the helper
//   and leave them uncompiled. Code compiled here is compiled once for the process, and a main thread
//   that reaches it meanwhile waits for that compile rather than starting its own. A name that no longer
//   exists is skipped: the warm-up only ever saves time. Some small methods are still compiled again on
//   the main thread (about half of the table's count); the JIT's time there halved all the same.
//   CodeWarmup runs the table too, after the non-generic code; the entries for Jitter2's contacts (its
//   arbiter table, contact memory, contact sort, manifold and narrow-phase solver) are what the main
//   thread still compiled at the figure's first landing after that: 20 methods, 30 ms, now 9 and 11 ms.
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>Compiles ahead the framework generics the first frame uses.</summary>
internal static class JitWarmup
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly string[] ListGrow = { ".ctor", ".cctor", "Add", "AddWithResize", "set_Capacity", "Grow", "get_Count", "get_Item", "set_Item" };
    static readonly string[] ListSorted = { ".ctor", ".cctor", "Add", "AddWithResize", "set_Capacity", "Grow", "Sort", "GetEnumerator" };
    static readonly string[] EnumeratorWalk = { "MoveNext", "get_Current", "Dispose" };

    // The table: each closed type (null when it cannot be found) with the names of its methods to compile.
    static IEnumerable<(Type? Type, string[] Names)> Table()
    {
        yield return (typeof(List<Vector2>), [.. ListGrow, "ToArray"]);
        yield return (typeof(List<Vector3>), [.. ListGrow, "ToArray"]);
        yield return (typeof(List<ushort>), [.. ListGrow, "ToArray"]);
        yield return (typeof(List<Quaternion>), ListGrow);
        yield return (typeof(List<Color>), ListGrow);
        yield return (typeof(List<PointerEvent>), [.. ListGrow, "Clear", "AddRange", "CopyTo"]);
        yield return (typeof(List<(string, string, int)>), ListGrow);
        yield return (typeof(List<KeyValuePair<string, int>>), ListSorted);
        yield return (typeof(List<KeyValuePair<string, int>>.Enumerator), EnumeratorWalk);
        yield return (typeof(List<KeyValuePair<string, float>>), ListSorted);
        yield return (typeof(List<KeyValuePair<string, float>>.Enumerator), EnumeratorWalk);
        yield return (typeof(List<KeyValuePair<string, string>>), ListSorted);
        yield return (typeof(List<(string, long)>), [.. ListGrow, "GetEnumerator"]);
        yield return (typeof(List<(string, long)>.Enumerator), EnumeratorWalk);
        yield return (typeof(Dictionary<string, float>), [".ctor", "Initialize", "ContainsKey", "FindValue", "get_Count", "TryInsert", "set_Item", "Resize"]);
        yield return (typeof(Dictionary<string, Raylib_cs.Sound>), [".ctor", "Initialize", "TryInsert", "set_Item", "TryGetValue", "FindValue", "Resize"]);
        yield return (typeof(Stack<int>), [".ctor", "Push", "PushWithResize", "Pop", "get_Count"]);
        yield return (Type.GetType("System.Collections.Generic.GenericArraySortHelper`2[[System.Single],[System.Int32]]"),
            [".ctor", "Sort", "IntroSort", "PickPivotAndPartition", "SwapIfGreaterWithValues", "InsertionSort", "HeapSort", "DownHeap"]);
        // Internal types of the engine, found by name.
        var engine = typeof(EngineLoop).Assembly;
        var entry = engine.GetType("Ragbounce.Engine.DelayedCalls+Entry");
        yield return (entry != null ? typeof(List<>).MakeGenericType(entry) : null, ListGrow);
        var pair = engine.GetType("Ragbounce.Engine.PhysicsWorld+TriggerPair");
        yield return (pair != null ? typeof(Dictionary<,>).MakeGenericType(typeof(ulong), pair) : null, [".ctor", "Initialize", "get_Count", "FindValue", "TryInsert", "Remove", "Resize"]);
        yield return (typeof(Jitter2.Collision.DynamicTree), ["InsertLeaf", "OverlapCheckAdd", "OverlapCheckRemove", "CreateRotationCandidate"]);
        // Jitter2's contacts, first made when the figure first lands, well into play: its arbiter table,
        // its contact memory and the sort of its contacts are generic code over its own structs.
        var jitter = typeof(Jitter2.World).Assembly;
        yield return (typeof(Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter>), [".ctor", "Initialize", "FindValue", "TryInsert", "TryGetValue", "Remove", "Resize", "get_Count"]);
        yield return (typeof(Jitter2.Unmanaged.PartitionedBuffer<Jitter2.Dynamics.ContactData>), ["Allocate", "Free"]);
        var slimBag = jitter.GetType("Jitter2.DataStructures.SlimBag`1");
        yield return (slimBag != null ? slimBag.MakeGenericType(typeof(Jitter2.Unmanaged.JHandle<Jitter2.Dynamics.ContactData>)) : null, ["Add", "ConcurrentAdd", "Clear", "get_Count", "get_Item"]);
        var contactEntry = jitter.GetType("Jitter2.World+ContactEntry");
        var sortHelper = typeof(List<>).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1");
        yield return (contactEntry != null && sortHelper != null ? sortHelper.MakeGenericType(contactEntry) : null,
            ["Sort", "IntroSort", "PickPivotAndPartition", "SwapIfGreater", "InsertionSort", "HeapSort", "DownHeap"]);
        // The landing trail's routine, the one step routine with a state of its own, first started at the
        // figure's first landing.
        var trail = TrailState();
        var stepBody = engine.GetType("Ragbounce.Engine.RoutineScheduler+StepBody`1");
        yield return (trail != null && stepBody != null ? stepBody.MakeGenericType(trail) : null, [".ctor", "Take", "Release", "MoveNext", "get_Current", "Reserve"]);
    }

    // The landing trail's routine state (a private struct of the game's director).
    static Type? TrailState() => typeof(Ragbounce.Game.MainSystem).GetNestedType("Trail", BindingFlags.NonPublic);

    // Generic methods compiled for reference-type arguments (one shared body serves every shape class):
    // Jitter2's manifold and its narrow phase's solver, reached from its contact detection.
    static IEnumerable<(Type? Type, Type[] Arguments, string[] Names)> GenericMethods()
    {
        var shapes = new[] { typeof(Jitter2.Collision.Shapes.RigidBodyShape), typeof(Jitter2.Collision.Shapes.RigidBodyShape) };
        var jitter = typeof(Jitter2.World).Assembly;
        yield return (jitter.GetType("Jitter2.Collision.CollisionManifold"), shapes, ["BuildManifold"]);
        yield return (jitter.GetType("Jitter2.Collision.NarrowPhase+MprEpaSolver"), shapes, ["TryFaceContact", "SolveMprEpa", "SolveMpr", "Collision"]);
        var trail = TrailState();
        yield return (trail != null ? typeof(Component) : null, trail != null ? [trail] : [], ["StartRoutine"]);
    }

    // Compile the table's methods; never throws.
    public static void Run()
    {
        try
        {
            foreach (var (type, names) in Table()) PrepareNamed(type, names);
            foreach (var (type, arguments, names) in GenericMethods()) PrepareGeneric(type, arguments, names);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A warm-up that fails changes nothing but the time the first frame takes.
        }
    }

    // The table's entries that name nothing (a type not found, a method renamed), as "type::name".
    internal static List<string> Unresolved()
    {
        var missing = new List<string>();
        foreach (var (type, names) in Table())
        {
            if (type == null)
            {
                missing.Add("(type not found)::" + string.Join(",", names));
                continue;
            }
            foreach (string name in names)
            {
                bool found = name switch
                {
                    ".ctor" => type.GetConstructors(All).Length > 0,
                    ".cctor" => type.TypeInitializer != null,
                    _ => Array.Exists(type.GetMethods(All), m => m.Name == name),
                };
                if (!found) missing.Add(type.Name + "::" + name);
            }
        }
        foreach (var (type, arguments, names) in GenericMethods())
        {
            if (type == null)
            {
                missing.Add("(type not found)::" + string.Join(",", names));
                continue;
            }
            foreach (string name in names)
                if (!Array.Exists(type.GetMethods(All), m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == arguments.Length))
                    missing.Add(type.Name + "::" + name + "<>");
        }
        return missing;
    }

    // Compile the named generic methods of a type for the given type arguments.
    static void PrepareGeneric(Type? type, Type[] arguments, params string[] names)
    {
        if (type == null) return;
        var handles = Array.ConvertAll(arguments, t => t.TypeHandle);
        foreach (var m in type.GetMethods(All))
        {
            if (!m.IsGenericMethodDefinition || Array.IndexOf(names, m.Name) < 0 || m.GetGenericArguments().Length != arguments.Length) continue;
            Compile(m, handles);
        }
    }

    // Compile the named methods (every overload) and constructors of a closed type.
    static void PrepareNamed(Type? type, params string[] names)
    {
        if (type == null || type.ContainsGenericParameters) return;
        var handles = type.IsGenericType ? Array.ConvertAll(type.GetGenericArguments(), t => t.TypeHandle) : null;
        foreach (var m in type.GetMethods(All))
        {
            if (m.IsAbstract || m.IsGenericMethodDefinition || Array.IndexOf(names, m.Name) < 0) continue;
            Compile(m, handles);
        }
        if (Array.IndexOf(names, ".ctor") < 0) return;
        foreach (var c in type.GetConstructors(All)) Compile(c, handles);
        if (Array.IndexOf(names, ".cctor") >= 0) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
    }

    // Compile one method of a (possibly generic) type.
    static void Compile(MethodBase m, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            if (instantiation == null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException)
        {
            // Some methods cannot be compiled alone (by-ref-like or special signatures); the JIT makes them when called.
        }
    }
}
