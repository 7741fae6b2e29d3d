// CPButton: the cross-promotion button: plays a weighted-random clip of another game and opens that
// game's store page when tapped.
//
// Notes:
//   Created: the list is cleaned of entries without a store link for this platform or a clip (the list
//   asset itself changes for the rest of the run), sorted heavier first, and the tap is hooked up.
//   A missing list is treated like an empty one: the error is logged and the button removed.
//   Shown, or focus regained: a new entry is drawn (r uniform in [0, total], both ends included; an r
//   no entry takes keeps the previous index) and its clip played. Hidden, or focus lost: stopped.
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Plays promotional clips and opens the promoted game's store page on a tap.</summary>
public sealed class CPButton : Component
{
    /// <summary>The name of the list resource used when no list is set.</summary>
    public const string VideoListResource = "VideoList";

    /// <summary>The player that shows the clip; when unset, the one on this object.</summary>
    public IVideoPlayer? _vp;

    /// <summary>The entries; when unset, the resource "VideoList".</summary>
    public CPVideoList? _videoList;

    int _mediaIndex;
    bool removed;

    /// <summary>The source of the draws (tests seed it before the button is created).</summary>
    internal Random random = Random.Shared;

    /// <summary>The index of the entry showing now.</summary>
    internal int MediaIndex => _mediaIndex;

    /// <inheritdoc/>
    protected override void Awake()
    {
        _videoList ??= Resources.Load<CPVideoList>(VideoListResource);
        _vp ??= GetComponent<IVideoPlayer>();

        if (_videoList != null)
        {
            RemoveUnusable(_videoList.list);
            SortHeavierFirst(_videoList.list);
        }
        if (_videoList == null || _videoList.count == 0)
        {
            Log.Error("No CP video and url found!");
            removed = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        GetComponentInChildren<CPTapTarget>(true)?.AddClickListener(linkToStore);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => shuffleVideo();

    /// <inheritdoc/>
    protected override void OnDisable() => _vp?.Stop();

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) shuffleVideo();
        else _vp?.Stop();
    }

    // Draw an entry by weight and play its clip.
    void shuffleVideo()
    {
        if (removed || _videoList == null || _videoList.count == 0) return;
        var entries = _videoList.list;
        float total = 0f;
        for (int i = 0; i < entries.Count; i++) total += entries[i].weight;
        _mediaIndex = PickIndex(entries, DrawInclusive(random, total), _mediaIndex);
        if (_vp == null) return;
        _vp.Clip = entries[_mediaIndex].videoClip;
        _vp.Play();
    }

    // Open the store page of the entry showing now.
    void linkToStore()
    {
        if (_videoList == null || _mediaIndex >= _videoList.count) return;
        Services.Opener.Open(_videoList[_mediaIndex].url);
    }

    // Stop the clip.
    internal void stopPlayback() => _vp?.Stop();

    // Drop entries without a store link for this platform or a clip, last to first, with a warning each.
    internal static void RemoveUnusable(List<VideoAndUrl> entries)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!string.IsNullOrEmpty(e.url) && e.videoClip != null) continue;
            Log.Warning("Removing " + e.name + " because it does not contain store url or video");
            entries.RemoveAt(i);
        }
    }

    // The order between two entries: the whole-number ceiling of b's weight minus a's (heavier first).
    internal static int Compare(VideoAndUrl a, VideoAndUrl b) => (int)MathF.Ceiling(b.weight - a.weight);

    // Sort by Compare; an insertion sort, so a comparison that is not a strict order cannot upset it.
    internal static void SortHeavierFirst(List<VideoAndUrl> entries)
    {
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && Compare(entries[j], e) > 0)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    // A float uniform over [0, total], both ends included.
    internal static float DrawInclusive(Random random, float total)
    {
        const int Steps = 1 << 24;
        int k = random.Next(0, Steps + 1);
        return (float)(k / (double)Steps * total);
    }

    // The first entry whose weight exceeds what is left of r, in list order; previous when none does.
    internal static int PickIndex(List<VideoAndUrl> entries, float r, int previous)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            float w = entries[i].weight;
            if (r < w) return i;
            r -= w;
        }
        return previous;
    }
}
