// DelayedCalls: method calls by name, due after a number of game seconds.
//
// Notes:
//   Calls run in the frame's delayed-call phase, in the order they fell due and were scheduled.
//   Deactivation does not cancel them; destroying their component does.
//   A call scheduled during the phase waits at least until the next frame.
namespace Ragbounce.Engine;

/// <summary>The engine's pending delayed calls.</summary>
internal sealed class DelayedCalls
{
    struct Entry
    {
        public Component? Owner;
        public string Name;
        public Action Action;
        public double Due;
        public long Order;
    }

    readonly List<Entry> entries = new(64);
    readonly Clock clock;
    long order;

    public DelayedCalls(Clock clock) => this.clock = clock;

    public int Count => entries.Count;

    public void Add(Component owner, string name, Action action, float seconds) =>
        entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = clock.GameTime + Math.Max(0f, seconds), Order = order++ });

    public void Cancel(Component owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner != owner || (name != null && !string.Equals(e.Name, name, StringComparison.Ordinal))) continue;
            e.Owner = null;
            entries[i] = e;
        }
    }

    // Cancel every pending call whose owner's object is root or lies under it.
    public void CancelUnder(Transform root)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner == null || e.Owner.IsDestroyed) continue;
            if (!e.Owner.SceneObject.Transform.IsChildOf(root)) continue;
            e.Owner = null;
            entries[i] = e;
        }
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && string.Equals(e.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Run()
    {
        long limit = order; // calls added while running wait for a later frame
        while (true)
        {
            int best = -1;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Owner == null || e.Order >= limit || e.Due > clock.GameTime) continue;
                if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Order < entries[best].Order)) best = i;
            }
            if (best < 0) break;
            var due = entries[best];
            var owner = due.Owner!;
            due.Owner = null;
            entries[best] = due;
            if (owner.IsDestroyed) continue;
            try
            {
                due.Action();
            }
            catch (Exception ex) when (!EngineLoop.RethrowHookExceptions)
            {
                SafeCall.Report(owner, "delayed call " + due.Name, ex);
            }
        }
        int w = 0;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Owner != null) entries[w++] = entries[i];
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }

    public void Clear() => entries.Clear();
}
