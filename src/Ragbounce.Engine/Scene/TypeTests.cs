// TypeTests: asks at load the type questions that component lookups ask in play.
//
// Notes:
//   The runtime answers a type test it cannot settle inline (`c is T` in GetComponent<T>, whose T is only
//   known at run time; a store into a Component array; the type checks of Jitter2 and of the framework) by
//   looking in one process-wide cache of answers, and adds the answer on a miss. The cache starts small
//   and, when a new answer finds no free place near its slot, the runtime replaces it with one of twice the
//   size, allocated on the thread that asked: 49,200 bytes when it goes from 1,024 to 2,048 answers, 98 KB
//   at its largest (4,096), beyond which it only overwrites. Which question finds the cache full depends on
//   where the runtime's types happen to lie in memory, so in one run in ten to twenty a lookup first made in
//   play (a panel shown at the first clear, the first triangle contact) paid for a doubling in the middle
//   of a frame.
//   So each load asks, for every component type in the scene seen for the first time, whether it is each
//   of the types the scene's components are (their classes, base classes and interfaces): the answers
//   lookups need in play, and enough distinct ones (about 4,600 for the game scene) that the cache
//   reaches its largest size here and play never grows it again. A few milliseconds, once per type.
namespace Ragbounce.Engine;

/// <summary>Puts the answers of component type tests in the runtime's cache at load.</summary>
internal static class TypeTests
{
    static readonly HashSet<Type> sources = new(), targets = new();
    static readonly object gate = new();

    // Ask the type questions of the scene's component types not asked before (a scene may be built on
    // another thread than the one that runs frames, hence the lock).
    public static void Warm(Scene scene)
    {
        if (scene == null) return;
        var found = new HashSet<Type>();
        foreach (var root in scene.Roots) Collect(root, found);
        lock (gate)
        {
            found.ExceptWith(sources);
            if (found.Count == 0) return;
            var newTargets = new HashSet<Type>();
            foreach (var s in found)
            {
                for (var t = s; t != null && t != typeof(object); t = t.BaseType) newTargets.Add(t);
                newTargets.UnionWith(s.GetInterfaces());
            }
            newTargets.ExceptWith(targets);
            sources.UnionWith(found);
            targets.UnionWith(newTargets);
            // The new types against every type known now; the older types against the new ones.
            foreach (var s in sources)
                foreach (var t in found.Contains(s) ? targets : newTargets)
                    _ = t.IsAssignableFrom(s);
        }
    }

    // The types of every component on an object and below it.
    static void Collect(SceneObject obj, HashSet<Type> into)
    {
        foreach (var c in obj.Components) into.Add(c.GetType());
        var kids = obj.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].SceneObject, into);
    }
}
