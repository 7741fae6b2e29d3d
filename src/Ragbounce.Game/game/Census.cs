// Census: the game's side of the run's stage census. A stage try begins at every start or restart of a
// stage with what its file places; each gadget counts itself, in one call, where its action happens.
//
// Notes:
//   Kinds are the stage file's names: the gadget kinds of "gadgets" (minus entries marked as scenery),
//   "coin" for the coin layout, "block", "door", "balloon" and "rocket" for the pooled objects, and
//   "launcher" and "domino" for the launch pads and domino runs of block groups.
//   The counts go to the engine's run figures; with no engine running they go nowhere.
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game;

/// <summary>Counting calls of the stage census.</summary>
public static class Census
{
    static StageCensus? Current => EngineLoop.Current?.Stats.Census;

    // A gadget of the kind did its action (a gadget given no census line counts nothing).
    public static void Fired(string? kind)
    {
        if (kind != null) Current?.Fire(kind);
    }

    // A coin was collected.
    public static void CoinCollected() => Current?.CoinCollected();

    // A try of a stage begins (stage: 1-based number in the list; level: the stage level being played).
    public static void BeginTry(int stage, int level, IReadOnlyList<KeyValuePair<string, int>> placed)
    {
        var c = Current;
        if (c == null) return;
        c.BeginTry(stage, level);
        for (int i = 0; i < placed.Count; i++) c.Place(placed[i].Key, placed[i].Value);
    }

    // The current try was cleared, or the body fell.
    public static void Cleared() => Current?.Cleared();

    public static void Fell() => Current?.Fell();

    // What a stage file places, kind by kind, in first-seen order.
    public static List<KeyValuePair<string, int>> Placed(StageFile s)
    {
        var counts = new List<KeyValuePair<string, int>>();
        void Add(string kind, int n)
        {
            if (n <= 0) return;
            for (int i = 0; i < counts.Count; i++)
            {
                if (counts[i].Key != kind) continue;
                counts[i] = new(kind, counts[i].Value + n);
                return;
            }
            counts.Add(new(kind, n));
        }
        Add(StageCensus.CoinKind, s.coins.Count);
        Add("block", s.objs.blocks.Count);
        Add("door", s.objs.doors.Count);
        Add("balloon", s.objs.balloons.Count);
        Add("rocket", s.objs.rockets.Count);
        foreach (var entry in s.pads)
            if (entry is GroupData g)
                foreach (var e in g.entries)
                    if (e.kind != "pad") Add(e.kind, 1);
        foreach (var g in s.gadgets.entries)
            if (!g.scenery && GadgetKinds.Find(g.kind) is { } kind) Add(kind.Census, 1);
        return counts;
    }
}
