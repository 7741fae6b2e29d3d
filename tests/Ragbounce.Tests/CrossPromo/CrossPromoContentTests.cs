// CrossPromoContentTests: the shipped list and clips load and are usable everywhere; bad files stop
// with a message naming the file, the object and the field.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Platform;

namespace Ragbounce.Tests.CrossPromo;

/// <summary>
/// Checks the loading of cross-promotion lists and clips from two sources. The shipped content
/// directory, found by walking up from the test binaries, must load and stay whole on each of three
/// platforms. Small JSON files written to a temporary directory cover clip sharing, default values
/// and the errors for bad input. Each error test compares the file, object path and field carried
/// by the ContentException. The constructor creates the directory and Dispose deletes it.
/// </summary>
public sealed class CrossPromoContentTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test instances, including those of parallel runs, out of
    /// each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragbounce-cp-" + Guid.NewGuid().ToString("N"));

    public CrossPromoContentTests()
    {
        // Writing a file does not create its folder, so the videos folder has to exist before a
        // test saves a clip there. This creates the parent directory as well.
        Directory.CreateDirectory(Path.Combine(dir, "videos"));
        Log.EchoToStandardError = false;
    }

    public void Dispose()
    {
        // The platform tests change the shared config, so a new one is installed for whatever runs
        // next.
        Services.Config = new ServiceConfig();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Starts at the directory of the test binaries and climbs until one holds the solution file;
    /// the content folder lies beside that file. Running out of parents throws, so a misplaced
    /// build fails with a clear reason.
    /// </summary>
    static string ContentDirectory()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ragbounce.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    const string GoodClip = "{\"frameRate\":8,\"width\":4,\"height\":4,\"frames\":[{\"background\":\"#000000\",\"shapes\":[{\"shape\":\"rect\",\"x\":0,\"y\":0,\"w\":2,\"h\":2,\"color\":\"#ff0000\"}]}]}";

    [Theory]
    [InlineData("desktop")]
    [InlineData("android")]
    [InlineData("ios")]
    public void TheShippedListIsWholeOnEveryPlatform(string platform)
    {
        Services.Config = new ServiceConfig();
        Services.Config.Set("platform", platform);
        var list = CrossPromoContent.LoadList(ContentDirectory(), CrossPromoContent.ListFileName);
        Assert.True(list.count >= 3);
        // RemoveUnusable edits the list it is given, so it works on a copy. Equal counts
        // afterwards mean that no shipped entry lacks a link or a clip on this platform.
        var entries = new List<VideoAndUrl>(list.list);
        CPButton.RemoveUnusable(entries);
        Assert.Equal(list.count, entries.Count);
        foreach (var e in list.list)
        {
            Assert.True(StoreLinkOpener.IsOpenable(e.url, out _), e.name + ": " + e.url);
            Assert.NotNull(e.videoClip);
            Assert.True(e.videoClip!.Frames.Count >= 4);
        }
    }

    [Fact]
    public void RegisteringPutsTheListUnderItsResourceName()
    {
        var list = CrossPromoContent.RegisterVideoList(ContentDirectory());
        Assert.Same(list, Resources.Load<CPVideoList>(CPButton.VideoListResource));
    }

    /// <summary>
    /// Two entries naming the same path must get the same clip object, not two equal ones. A null
    /// clip path is accepted and gives a null clip, and an absent weight becomes 1. With three
    /// entries, index 3 is the first one out of range.
    /// </summary>
    [Fact]
    public void EntriesSharingAClipShareOneLoadAndAMissingClipIsNull()
    {
        File.WriteAllText(Path.Combine(dir, "videos", "c.json"), GoodClip);
        File.WriteAllText(Path.Combine(dir, "VideoList.json"),
            "{\"list\":[{\"name\":\"a\",\"videoClip\":\"videos/c.json\"},{\"name\":\"b\",\"videoClip\":\"videos/c.json\",\"weight\":2.5},{\"name\":\"c\",\"videoClip\":null}]}");
        var list = CrossPromoContent.LoadList(dir, "VideoList.json");
        Assert.Same(list[0].videoClip, list[1].videoClip);
        Assert.Null(list[2].videoClip);
        Assert.Equal(1f, list[0].weight);
        Assert.Equal(2.5f, list[1].weight);
        Assert.Equal(VideoShapeKind.Rect, list[0].videoClip!.Frames[0].Shapes[0].Kind);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);
    }

    /// <summary>
    /// Text that cannot be parsed is reported against "(file)", while a missing top-level property
    /// is reported against "(root)". Entry paths count from zero, so a fault in the second entry
    /// gives "list[1]". A clip path that leads to no file is blamed on the entry's videoClip field.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":", "(file)", "(file)")]
    [InlineData("{\"entries\":[]}", "(root)", "list")]
    [InlineData("{\"list\":[{\"weight\":1}]}", "list[0]", "name")]
    [InlineData("{\"list\":[{\"name\":\"a\",\"weight\":-1}]}", "list[0]", "weight")]
    [InlineData("{\"list\":[{\"name\":\"a\",\"weight\":\"heavy\"}]}", "list[0]", "weight")]
    [InlineData("{\"list\":[{\"name\":\"a\"},{\"name\":\"b\",\"androidUrl\":5}]}", "list[1]", "androidUrl")]
    [InlineData("{\"list\":[{\"name\":\"a\",\"videoClip\":\"videos/none.json\"}]}", "list[0]", "videoClip")]
    public void ABadListNamesTheObjectAndTheField(string json, string objectPath, string field)
    {
        File.WriteAllText(Path.Combine(dir, "VideoList.json"), json);
        var e = Assert.Throws<ContentException>(() => CrossPromoContent.LoadList(dir, "VideoList.json"));
        Assert.Equal("VideoList.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// A frame rate or width of zero, an empty frame list and a negative shape width are all
    /// refused. A missing field is reported the same way as a bad value: leaving out x names x.
    /// Nested paths join both indexes, as in "frames[0].shapes[0]".
    /// </summary>
    [Theory]
    [InlineData("{\"frameRate\":0,\"width\":4,\"height\":4,\"frames\":[{\"background\":\"#000000\"}]}", "(root)", "frameRate")]
    [InlineData("{\"frameRate\":8,\"width\":0,\"height\":4,\"frames\":[{\"background\":\"#000000\"}]}", "(root)", "width")]
    [InlineData("{\"frameRate\":8,\"width\":4,\"height\":4,\"frames\":[]}", "(root)", "frames")]
    [InlineData("{\"frameRate\":8,\"width\":4,\"height\":4,\"frames\":[{\"background\":\"blue\"}]}", "frames[0]", "background")]
    [InlineData("{\"frameRate\":8,\"width\":4,\"height\":4,\"frames\":[{\"background\":\"#000000\",\"shapes\":[{\"shape\":\"star\",\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"color\":\"#ffffff\"}]}]}", "frames[0].shapes[0]", "shape")]
    [InlineData("{\"frameRate\":8,\"width\":4,\"height\":4,\"frames\":[{\"background\":\"#000000\",\"shapes\":[{\"shape\":\"rect\",\"x\":0,\"y\":0,\"w\":-1,\"h\":1,\"color\":\"#ffffff\"}]}]}", "frames[0].shapes[0]", "w")]
    [InlineData("{\"frameRate\":8,\"width\":4,\"height\":4,\"frames\":[{\"background\":\"#000000\",\"shapes\":[{\"shape\":\"rect\",\"y\":0,\"w\":1,\"h\":1,\"color\":\"#ffffff\"}]}]}", "frames[0].shapes[0]", "x")]
    public void ABadClipNamesTheObjectAndTheField(string json, string objectPath, string field)
    {
        File.WriteAllText(Path.Combine(dir, "videos", "bad.json"), json);
        var e = Assert.Throws<ContentException>(() => CrossPromoContent.LoadClip(dir, "videos/bad.json"));
        // The error carries the relative path exactly as it was passed in, not the full path in
        // the temporary directory.
        Assert.Equal("videos/bad.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
    }
}
