// SequenceState: one pooled sequence: a timeline of tweens and callbacks.
//
// Notes:
//   Items keep the time they start at, in seconds after the sequence's own delay. "Then" items go at the
//   end of the timeline, "With" items start with the last "Then" item, waits move the end, callbacks sit
//   at the end. Items are sorted by start time (stably) before the first step, so one long frame that
//   crosses several items still runs them in timeline order.
//   A tween in a sequence is driven by the sequence alone: its own pause flag is ignored.
namespace Ragbounce.Engine;

/// <summary>The pooled data and clock of one sequence.</summary>
internal sealed class SequenceState
{
    /// <summary>One entry of the timeline: a tween (with the version it had when added) or a callback.</summary>
    public struct Item
    {
        public TweenState? Tween;
        public int TweenVersion;
        public Action? Callback;
        public double At;
        public bool Done;
    }

    public readonly int Slot;
    public int Version;
    public bool InUse;
    public int ActiveIndex = -1;
    public Item[] Items;
    public int Count;
    public double End, LastThenAt, Length;
    public float Delay;
    public double Elapsed;
    public bool Sorted, Paused;
    // The frame whose tween phase leaves the clock still: it was made during that frame, at its game time.
    public int StillFrame = -1;
    public SceneObject? Owner;
    public Action? OnDone;

    public SequenceState(int slot, int itemCapacity)
    {
        Slot = slot;
        Items = new Item[Math.Max(4, itemCapacity)];
    }

    // Set every field to a fresh sequence's defaults (slot, version and item storage stay).
    public void Reset()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
        End = LastThenAt = Length = 0;
        Delay = 0f;
        Elapsed = 0;
        Sorted = Paused = false;
        StillFrame = -1;
        Owner = null;
        OnDone = null;
    }

    // Put an item on the timeline at a start time, seconds after the sequence's delay.
    public void Add(TweenState? tween, Action? callback, double at)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = new Item { Tween = tween, TweenVersion = tween?.Version ?? 0, Callback = callback, At = at };
        double itemEnd = at;
        if (tween != null) itemEnd += tween.ActiveSeconds;
        if (itemEnd > Length) Length = itemEnd;
        Sorted = false;
    }

    // Sort the items by start time, keeping the order they were added in among equal times.
    public void SortItems()
    {
        for (int i = 1; i < Count; i++)
        {
            var item = Items[i];
            int j = i - 1;
            while (j >= 0 && Items[j].At > item.At)
            {
                Items[j + 1] = Items[j];
                j--;
            }
            Items[j + 1] = item;
        }
        Sorted = true;
    }
}
