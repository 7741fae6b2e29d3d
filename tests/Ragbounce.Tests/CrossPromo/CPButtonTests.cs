// CPButtonTests: the cross-promotion button in a live scene: cleaning and sorting the list, the
// weighted draw, play and stop with visibility and focus, and the tap opening the store link.
using System.Diagnostics;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.CrossPromo;

/// <summary>
/// Drives a live CPButton through scene loading, showing and hiding, focus changes and taps, and
/// calls its static pick, draw, sort and compare methods directly. Most scene tests start from the
/// Icon helper, which puts the button on one object with a recording player and a tap target.
/// Effects are read from the player's record, from the captured log lines and from the start
/// requests the opener was handed. The services, the log and the resources are shared statics, so
/// the constructor installs its own config and opener and Dispose replaces them again.
/// </summary>
public sealed class CPButtonTests : EngineTest
{
    readonly List<string> lines = new();
    readonly List<ProcessStartInfo> opened = new();

    /// <summary>
    /// The opener's callback only stores the start request and reports success, so a tap can be
    /// checked without starting a browser. The fresh config drops any platform chosen before this
    /// test.
    /// </summary>
    public CPButtonTests()
    {
        Services.Config = new ServiceConfig();
        Services.Opener = new StoreLinkOpener(p => { opened.Add(p); return true; });
        Log.MessageLogged += OnLog;
    }

    void OnLog(LogLevel level, string message) => lines.Add(message);

    /// <summary>
    /// The log event is static: a handler left on it would keep this instance alive and go on
    /// collecting the lines of later tests. The services get new default objects, not the ones that
    /// were there before the test.
    /// </summary>
    public override void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Services.Opener = new StoreLinkOpener();
        Services.Config = new ServiceConfig();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    // A live icon with a recording player; the list is the resource unless given.
    (SceneObject icon, CPButton button, RecordingPlayer player, CPTapTarget tap) Icon(CPVideoList? list, int seed = 1)
    {
        // Everything is attached before the scene loads, so the button's first draw and play are
        // already on record when this returns. A null list makes the button look up the resource
        // instead, and the seed makes the draws repeatable.
        var icon = new SceneObject("cpIcon");
        var player = icon.AddComponent(new RecordingPlayer());
        var tap = icon.AddComponent(new CPTapTarget());
        var button = icon.AddComponent(new CPButton { _videoList = list, random = new Random(seed) });
        LoadScene(s => s.Add(icon));
        return (icon, button, player, tap);
    }

    [Fact]
    public void WeightsOneOneTwoAreDrawnAQuarterAQuarterAndAHalfOfTheTime()
    {
        var (icon, _, player, _) = Icon(CP.List(CP.Entry("a", 1), CP.Entry("b", 1), CP.Entry("c", 2)), seed: 20261223);
        // Loading the scene makes the first draw, which is why the loop starts at 1: 7999 hide and
        // show rounds plus that one give 8000 plays. The weights total 4, so the expected shares
        // are 1/4, 1/4 and 2/4. The margin of 0.03 is more than five standard deviations at this
        // count.
        const int Draws = 8000;
        for (int i = 1; i < Draws; i++)
        {
            icon.SetActive(false);
            icon.SetActive(true);
        }
        Assert.Equal(Draws, player.Played.Count);
        double Share(string n) => player.Played.Count(p => p == n) / (double)Draws;
        Assert.InRange(Share("a"), 0.22, 0.28);
        Assert.InRange(Share("b"), 0.22, 0.28);
        Assert.InRange(Share("c"), 0.47, 0.53);
    }

    [Fact]
    public void TheSortDoesNotChangeTheShares()
    {
        var entries = new List<VideoAndUrl> { CP.Entry("a", 1), CP.Entry("b", 1), CP.Entry("c", 2) };
        // SortHeavierFirst works in place, so it gets a copy and the unsorted order stays
        // available for comparison.
        var sorted = new List<VideoAndUrl>(entries);
        CPButton.SortHeavierFirst(sorted);
        Assert.Equal("c", sorted[0].name);
        foreach (var list in new[] { entries, sorted })
        {
            // Each list gets a generator with the same seed, so both orders face the same sequence
            // of draws. The 4 passed below is the total weight, and a draw of exactly 4 falls to
            // the previous index, here 0.
            var random = new Random(5);
            var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
            for (int i = 0; i < 40000; i++) counts[list[CPButton.PickIndex(list, CPButton.DrawInclusive(random, 4f), 0)].name]++;
            Assert.InRange(counts["a"] / 40000.0, 0.24, 0.26);
            Assert.InRange(counts["b"] / 40000.0, 0.24, 0.26);
            Assert.InRange(counts["c"] / 40000.0, 0.49, 0.51);
        }
    }

    /// <summary>
    /// Each row holds the weights, the drawn value, the previous index and the expected index. With
    /// weights 1, 1, 2 a draw of 2 leaves 1 after the first entry and 0 after the second, and 0 is
    /// below 2, so index 2 wins. The previous index 7 lies outside the list, which tells a kept
    /// index from a picked one. An entry of weight 0 is passed over even by a draw of 0.
    /// </summary>
    public static TheoryData<float[], float, int, int> Picks => new()
    {
        { [1f, 1f, 2f], 0f, 7, 0 },
        { [1f, 1f, 2f], 0.999f, 7, 0 },
        { [1f, 1f, 2f], 1f, 7, 1 },
        { [1f, 1f, 2f], 2f, 7, 2 },
        { [1f, 1f, 2f], 3.999f, 7, 2 },
        // The upper end is included in the draw, and no entry takes it: the previous index stays.
        { [1f, 1f, 2f], 4f, 7, 7 },
        { [0f, 0f, 0f], 0f, 2, 2 },
        { [0f, 3f], 0f, 0, 1 },
        { [0.5f], 0.5f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void ThePickTakesTheFirstEntryWhoseWeightExceedsWhatIsLeft(float[] weights, float r, int previous, int expected)
    {
        var list = weights.Select((w, i) => CP.Entry("e" + i, w)).ToList();
        Assert.Equal(expected, CPButton.PickIndex(list, r, previous));
    }

    /// <summary>
    /// EndRandom overrides only the two-argument Next, so reaching exactly 0 and exactly 4 depends
    /// on the draw going through that overload.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 4f)]
    public void TheDrawReachesBothEndsOfTheRange(bool highest, float expected) =>
        Assert.Equal(expected, CPButton.DrawInclusive(new EndRandom(highest), 4f));

    [Fact]
    public void ADrawOfTheTotalKeepsTheEntryShowing()
    {
        var list = CP.List(CP.Entry("a", 1), CP.Entry("b", 1), CP.Entry("c", 1));
        var (icon, button, player, _) = Icon(list);
        int before = button.MediaIndex;
        // The generator is swapped after loading, so the first entry comes from a seeded draw and
        // only the next one is forced to the top. That draw is 3, and taking off 1 and 1 leaves 1,
        // which the last weight of 1 does not exceed.
        button.random = new EndRandom(true);
        icon.SetActive(false);
        icon.SetActive(true);
        Assert.Equal(before, button.MediaIndex);
        Assert.Equal(player.Played[0], player.Played[^1]);
    }

    [Fact]
    public void WithATotalOfZeroEveryDrawKeepsTheIndex()
    {
        // No weight exceeds a draw of 0, so the starting index 0 survives all 51 plays: one from
        // loading and 50 from the loop.
        var (icon, button, player, _) = Icon(CP.List(CP.Entry("a", 0), CP.Entry("b", 0), CP.Entry("c", 0)));
        for (int i = 0; i < 50; i++)
        {
            icon.SetActive(false);
            icon.SetActive(true);
        }
        Assert.Equal(0, button.MediaIndex);
        Assert.All(player.Played, p => Assert.Equal("a", p));
    }

    [Theory]
    [InlineData("android", new[] { "both", "androidOnly", "desktopAndAndroid" })]
    [InlineData("ios", new[] { "both", "iosOnly" })]
    [InlineData("desktop", new[] { "both", "androidOnly", "desktopOnly", "desktopAndAndroid" })]
    public void EntriesWithoutALinkForThePlatformOrAClipAreRemovedWithAWarning(string platform, string[] kept)
    {
        // The platform must be set before the icon is built, because the list is cleaned while the
        // scene loads. An empty link counts as missing, just like null. Desktop accepts the
        // android link as a fallback but not the ios one, so androidOnly stays there and iosOnly
        // goes. The entry noClip has a link for all three platforms, so only its missing clip can
        // remove it.
        Services.Config.Set("platform", platform);
        var list = CP.List(
            CP.Entry("both"),
            CP.Entry("androidOnly", ios: null),
            CP.Entry("iosOnly", android: ""),
            CP.Entry("desktopOnly", android: null, ios: null, desktop: "https://d.example/x"),
            CP.Entry("desktopAndAndroid", ios: null, desktop: "https://d.example/y"),
            CP.Entry("noClip", desktop: "https://d.example/z", clip: false));
        Icon(list);
        var names = list.list.Select(e => e.name).ToHashSet();
        Assert.True(names.SetEquals(kept), "kept: " + string.Join(",", names));
        // The list asset itself has changed, and each removal said why.
        foreach (string gone in new[] { "both", "androidOnly", "iosOnly", "desktopOnly", "desktopAndAndroid", "noClip" }.Except(kept))
            Assert.Contains("Removing " + gone + " because it does not contain store url or video", lines);
        // Counting the lines also proves that no kept entry was reported: with three of the six
        // kept on android, exactly three removals may be logged.
        Assert.Equal(6 - kept.Length, lines.Count(l => l.StartsWith("Removing ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheListIsSortedHeavierFirst()
    {
        var list = CP.List(CP.Entry("light", 1), CP.Entry("heavy", 5), CP.Entry("none", 0), CP.Entry("mid", 3));
        Icon(list);
        Assert.Equal(["heavy", "mid", "light", "none"], list.list.Select(e => e.name));
    }

    /// <summary>
    /// The result is the second weight minus the first, rounded up, and a positive value puts the
    /// second entry ahead. For 1 and 1.5 the difference 0.5 becomes 1, while for 1.5 and 1 the
    /// difference -0.5 becomes 0, which counts as a tie.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1)]
    [InlineData(2f, 1f, -1)]
    [InlineData(1f, 1.5f, 1)]
    [InlineData(1.5f, 1f, 0)]
    [InlineData(1f, 1f, 0)]
    [InlineData(0f, 3.2f, 4)]
    public void TheComparisonIsTheCeilingOfTheWeightDifference(float a, float b, int expected) =>
        Assert.Equal(expected, CPButton.Compare(CP.Entry("a", a), CP.Entry("b", b)));

    [Fact]
    public void AnEmptyListRemovesTheButtonWithTheError()
    {
        // The only entry has no clip, so cleaning empties the list. The error is logged during
        // loading, but the destruction is checked only after a frame has run.
        var (icon, _, player, _) = Icon(CP.List(CP.Entry("noClip", clip: false)));
        Assert.Contains("No CP video and url found!", lines);
        Frames(1);
        Assert.True(icon.IsDestroyed);
        Assert.Empty(player.Played);
    }

    [Fact]
    public void AnEmptyListInASceneLoadedDuringAFramePlaysNothing()
    {
        var player = new RecordingPlayer();
        SceneObject? icon = null;
        // Registering the scene and loading it by name lets the frame loop build it, so the icon
        // stays null until Frames runs.
        Engine.Scenes.Register("hud", s =>
        {
            icon = new SceneObject("cpIcon");
            icon.AddComponent(player);
            icon.AddComponent(new CPButton { _videoList = CP.List() });
            s.Add(icon);
        });
        Engine.Scenes.Load("hud");
        Frames(2);
        Assert.Contains("No CP video and url found!", lines);
        Assert.True(icon!.IsDestroyed);
        Assert.Empty(player.Played);
    }

    [Fact]
    public void AResourceThatIsNotAListLeavesNoListAndRemovesTheButton()
    {
        // A string stands under the list's resource name, so the lookup finds something of the
        // wrong type and the button ends up as if the list were empty.
        Resources.Register(CPButton.VideoListResource, "not a list");
        var (icon, _, player, _) = Icon(null);
        Assert.Contains("No CP video and url found!", lines);
        Frames(1);
        Assert.True(icon.IsDestroyed);
        Assert.Empty(player.Played);
    }

    [Fact]
    public void TheResourceIsUsedWhenNoListIsSet()
    {
        var list = CP.List(CP.Entry("only"));
        Resources.Register(CPButton.VideoListResource, list);
        var (_, _, player, _) = Icon(null);
        Assert.Equal(["only"], player.Played);
    }

    [Fact]
    public void HidingStopsAndShowingPlaysANewDraw()
    {
        var (icon, _, player, _) = Icon(CP.List(CP.Entry("a"), CP.Entry("b")));
        // Loading gives exactly two calls, the clip first and then play. Either entry may be
        // drawn, so the checks count plays and do not name the clip.
        Assert.Equal(2, player.Calls.Count);
        Assert.StartsWith("clip ", player.Calls[0], StringComparison.Ordinal);
        Assert.Equal("play", player.Calls[1]);
        icon.SetActive(false);
        Assert.Equal("stop", player.Calls[^1]);
        Assert.False(player.IsPlaying);
        icon.SetActive(true);
        Assert.Equal("play", player.Calls[^1]);
        Assert.Equal(2, player.Played.Count);
    }

    [Fact]
    public void LosingFocusStopsAndRegainingItPlaysANewDraw()
    {
        var (_, _, player, _) = Icon(CP.List(CP.Entry("a"), CP.Entry("b")));
        Engine.SendApplicationFocus(false);
        Assert.Equal("stop", player.Calls[^1]);
        Engine.SendApplicationFocus(true);
        // The clip is assigned again before play even when the new draw lands on the same entry.
        Assert.Equal(["stop", "clip " + player.Played[^1], "play"], player.Calls.TakeLast(3));
        Assert.Equal(2, player.Played.Count);
    }

    /// <summary>
    /// Only desktop looks at the desktop link, and a null or empty one falls back to the android
    /// link. The expected addresses end in "game" because CP.Entry appends the entry's name to its
    /// default links.
    /// </summary>
    [Theory]
    [InlineData("desktop", "https://d.example/page", "https://d.example/page")]
    [InlineData("desktop", null, "https://a.example/game")]
    [InlineData("desktop", "", "https://a.example/game")]
    [InlineData("android", "https://d.example/page", "https://a.example/game")]
    [InlineData("ios", "https://d.example/page", "https://i.example/game")]
    public void ATapOpensTheShowingEntrysLinkForThePlatform(string platform, string? desktop, string expected)
    {
        Services.Config.Set("platform", platform);
        var (_, _, _, tap) = Icon(CP.List(CP.Entry("game", desktop: desktop)));
        tap.Click();
        Assert.Single(opened);
        Assert.Equal([expected], opened[0].ArgumentList);
    }

    [Theory]
    [InlineData("http://a.example/game")]
    [InlineData("market://details?id=com.example.game")]
    [InlineData("not a link")]
    public void ALinkThatIsNotHttpsIsLoggedAndIgnored(string link)
    {
        // CP.Entry passes a link other than its default through unchanged. Being non-empty, it
        // survives the cleaning, so the refusal happens at the tap.
        var (_, _, _, tap) = Icon(CP.List(CP.Entry("game", android: link)));
        tap.Click();
        Assert.Empty(opened);
        Assert.Contains(lines, l => l.StartsWith("store link ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTapOpensTheEntryDrawnLast()
    {
        var list = CP.List(CP.Entry("a"), CP.Entry("b"), CP.Entry("c"));
        var (icon, button, player, tap) = Icon(list, seed: 3);
        for (int i = 0; i < 5; i++)
        {
            icon.SetActive(false);
            icon.SetActive(true);
            tap.Click();
            Assert.Equal(["https://a.example/" + player.Played[^1]], opened[^1].ArgumentList);
            // The button sorts this same list object in place, so its index can be used on the
            // list directly.
            Assert.Equal(list[button.MediaIndex].name, player.Played[^1]);
        }
    }

    [Fact]
    public void TheBuilderMakesAPlayingIconFromTheResource()
    {
        // The resource has to be registered before the scene loads, since the built button takes
        // its list from there. This test uses the real VideoPlayer, so it can check that a frame
        // is available.
        Resources.Register(CPButton.VideoListResource, CP.List(CP.Entry("a"), CP.Entry("b")));
        SceneObject? icon = null;
        LoadScene(s =>
        {
            var hud = s.Create("HUD");
            icon = CrossPromoIcon.Build(hud.Transform);
        });
        Assert.Equal(CrossPromoIcon.ObjectName, icon!.Name);
        var player = icon.GetComponent<VideoPlayer>()!;
        Assert.True(player.IsPlaying);
        Assert.NotNull(player.CurrentFrame);
        icon.SetActive(false);
        Assert.False(player.IsPlaying);
    }
}
