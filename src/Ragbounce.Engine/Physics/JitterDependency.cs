// JitterDependency: what the engine relies on inside Jitter2, for the test that guards an update of it.
//
// Notes:
//   Three adapters reach private members of Jitter2, each for a measured win (see their notes): PairSet,
//   JitterPark and JitterReserve. Each quietly does without a member that is gone, so an update of the
//   library would only show as slower, more allocating play; MissingMembers lets a test fail and name it.
namespace Ragbounce.Engine;

/// <summary>The private members of Jitter2 that the engine's adapters rely on.</summary>
public static class JitterDependency
{
    /// <summary>The adapters that reach inside Jitter2.</summary>
    public static IReadOnlyList<string> Adapters { get; } = [nameof(PairSet), nameof(JitterPark), nameof(JitterReserve)];

    /// <summary>The members an adapter relies on that this Jitter2 lacks or has of another kind, as "Type.member" (empty when all are there).</summary>
    public static IReadOnlyList<string> MissingMembers(string adapter) => adapter switch
    {
        nameof(PairSet) => PairSet.MissingMembers(),
        nameof(JitterPark) => JitterPark.MissingMembers(),
        nameof(JitterReserve) => JitterReserve.MissingMembers(),
        _ => throw new ArgumentException("no adapter named " + adapter, nameof(adapter)),
    };
}
