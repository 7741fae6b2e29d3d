// AdUnitID: the ad unit ids of the three ad formats, per platform; authored in content/AdUnitIDs.json.
//
// Notes:
//   The desktop build stands in for the Android one, so the read-only properties return the Android ids.
//   "Loaded" assets are those the game has brought into memory: the ad manager looks among them first
//   and otherwise loads "AdUnitIDs.asset" from the resources.
using System.Text.Json;
using Ragbounce.Game.Content;

namespace Quillfern;

/// <summary>The ad unit ids of the interstitial, rewarded and banner formats.</summary>
public sealed class AdUnitID
{
    /// <summary>The name the asset is registered under in the resources.</summary>
    public const string ResourceName = "AdUnitIDs.asset";

    /// <summary>The content file the asset is read from.</summary>
    public const string FileName = "AdUnitIDs.json";

    static readonly List<AdUnitID> loaded = new();

    // iOS Ad Unit IDs
    [LabelOverride("iOS Interstitial")] public string iOS_IS_AdUnitID = "";
    [LabelOverride("iOS Rewarded")] public string iOS_RV_AdUnitID = "";
    [LabelOverride("iOS Banner")] public string iOS_BN_AdUnitID = "";

    // Android Ad Unit IDs
    [LabelOverride("Android Interstitial")] public string AOS_IS_AdUnitID = "";
    [LabelOverride("Android Rewarded")] public string AOS_RV_AdUnitID = "";
    [LabelOverride("Android Banner")] public string AOS_BN_AdUnitID = "";

    /// <summary>The interstitial ad unit id of this platform.</summary>
    public string interstitialAdUnitId => AOS_IS_AdUnitID;

    /// <summary>The rewarded ad unit id of this platform.</summary>
    public string rewardedAdUnitId => AOS_RV_AdUnitID;

    /// <summary>The banner ad unit id of this platform.</summary>
    public string bannerAdUnitId => AOS_BN_AdUnitID;

    // Every asset of this type loaded in memory.
    public static List<AdUnitID> FindObjectsOfType() => new(loaded);

    // Count an asset as loaded in memory.
    public static void MarkLoaded(AdUnitID asset)
    {
        if (asset == null || loaded.Contains(asset)) return;
        loaded.Add(asset);
    }

    // Forget every loaded asset (a new run, or a test).
    public static void UnloadAll() => loaded.Clear();

    // Read the asset from a content file; a bad file throws ContentException naming the field.
    public static AdUnitID LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        var doc = ContentFile.Parse(ContentFile.Read(path, name, "AdUnitIDs"), name, "AdUnitIDs", default);
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(name, "AdUnitIDs", "(root)", "must be one JSON object");
            var asset = new AdUnitID();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(name, "AdUnitIDs", p.Name, "must be a string");
                string v = p.Value.GetString()!;
                switch (p.Name)
                {
                    case nameof(iOS_IS_AdUnitID): asset.iOS_IS_AdUnitID = v; break;
                    case nameof(iOS_RV_AdUnitID): asset.iOS_RV_AdUnitID = v; break;
                    case nameof(iOS_BN_AdUnitID): asset.iOS_BN_AdUnitID = v; break;
                    case nameof(AOS_IS_AdUnitID): asset.AOS_IS_AdUnitID = v; break;
                    case nameof(AOS_RV_AdUnitID): asset.AOS_RV_AdUnitID = v; break;
                    case nameof(AOS_BN_AdUnitID): asset.AOS_BN_AdUnitID = v; break;
                    default: throw new ContentException(name, "AdUnitIDs", p.Name, "is not a field of the ad unit ids");
                }
            }
            return asset;
        }
    }
}
