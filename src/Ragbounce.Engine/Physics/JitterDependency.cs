// JitterDependency: what the engine relies on inside Jitter2, for the test that guards an update of it and
// for the log of a build that lost it.
//
// Notes:
//   Three adapters reach private members of Jitter2, each for a measured win (see their notes): PairSet,
//   JitterPark and JitterReserve. Each does without a member that is gone, so an update of the library,
//   or a trimmed build (NativeAOT) that dropped a member, would otherwise only show as slower, more
//   allocating play: MissingMembers lets a test fail and name it, and an adapter that finds itself unable
//   to work says so once in the log (Report), naming the members. A trimmed build keeps the members by
//   JitterMembers.xml beside this file, which names exactly what the adapters reach, the capacity members
//   of the framework's collections included.
namespace Ragbounce.Engine;

/// <summary>The private members of Jitter2 that the engine's adapters rely on.</summary>
public static class JitterDependency
{
    static readonly HashSet<string> Reported = [];

    /// <summary>The adapters that reach inside Jitter2.</summary>
    public static IReadOnlyList<string> Adapters { get; } = [nameof(PairSet), nameof(JitterPark), nameof(JitterReserve)];

    /// <summary>The fields JitterReserve reaches by a name kept in a list, as "Type.field" (what a trimmer descriptor must keep).</summary>
    public static IReadOnlyList<string> NamedContainers { get; } =
        [.. JitterReserve.WorldContainers.Select(f => "World." + f), .. JitterReserve.TreeContainers.Select(f => "DynamicTree." + f)];

    /// <summary>The members an adapter relies on that this Jitter2 lacks or has of another kind, as "Type.member" (empty when all are there).</summary>
    public static IReadOnlyList<string> MissingMembers(string adapter) => adapter switch
    {
        nameof(PairSet) => PairSet.MissingMembers(),
        nameof(JitterPark) => JitterPark.MissingMembers(),
        nameof(JitterReserve) => JitterReserve.MissingMembers(),
        _ => throw new ArgumentException("no adapter named " + adapter, nameof(adapter)),
    };

    /// <summary>The log line of an adapter that cannot work in this build (written once per adapter and process).</summary>
    public static string Warning(string adapter, IReadOnlyList<string> missing) =>
        $"physics: {adapter} cannot reach inside Jitter2 ({(missing.Count == 0 ? "a member did not behave as expected" : "missing " + string.Join(", ", missing))}); play goes on without it, slower and allocating more";

    // An adapter found it cannot do its work: say so once, with what it misses.
    internal static void Report(string adapter)
    {
        lock (Reported)
            if (!Reported.Add(adapter)) return;
        IReadOnlyList<string> missing;
        try
        {
            missing = MissingMembers(adapter);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            missing = [e.GetType().Name + " while looking"];
        }
        Log.Warning(Warning(adapter, missing));
    }
}
