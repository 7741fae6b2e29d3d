// HouseAdPromotions: the publisher's other games that the house ads promote, from the cross-promotion
// list (content/VideoList.json), with the little clip of each for the card's artwork.
//
// Notes:
//   Install swaps the house-ad service for one that promotes these titles (same settings), so what the
//   card says and what the service reports agree. A missing or bad list leaves the service's own titles
//   in place: the cross-promotion button reports a bad list itself, loudly, when the game scene loads.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>The games the house ads promote, and their clips.</summary>
internal static class HouseAdPromotions
{
    static readonly Dictionary<string, VideoClip> clips = new(StringComparer.Ordinal);

    /// <summary>The promoted titles, in the list's order (empty until installed).</summary>
    public static IReadOnlyList<string> Titles { get; private set; } = [];

    // The cross-promotion list and its clips from the content folder; null when it is missing or bad. Needs
    // no service, so a window run reads it on a pool thread beside the engine's set-up.
    public static CPVideoList? ReadList(string? contentDirectory = null)
    {
        string? file = PublisherServices.FindContentFile(CrossPromoContent.ListFileName, contentDirectory);
        if (file == null) return null;
        try
        {
            return CrossPromoContent.LoadList(Path.GetDirectoryName(file)!, CrossPromoContent.ListFileName);
        }
        catch (ContentException)
        {
            return null;
        }
    }

    // Give the house-ad service the titles of the list (from ReadList); call after the publisher's services
    // are installed. Null leaves the service's own titles.
    public static void Install(ServiceConfig config, CPVideoList? list)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (list == null) return;
        var titles = new List<string>(list.count);
        clips.Clear();
        foreach (var entry in list.list)
        {
            if (string.IsNullOrWhiteSpace(entry.name)) continue;
            titles.Add(entry.name);
            if (entry.videoClip != null) clips[entry.name] = entry.videoClip;
        }
        if (titles.Count == 0) return;
        Titles = titles;
        Services.Ads = new HouseAdMediation(HouseAdSettings.FromConfig(config), titles);
    }

    // The clip of a promoted title, or null.
    public static VideoClip? ClipOf(string title) => clips.TryGetValue(title, out var c) ? c : null;
}
