// The stage file's "finish" object: what it builds, and the message a bad one gives.
using Ragbounce.Game.Content;

namespace Ragbounce.Tests.Game.Finish;

public sealed class FinishContentTests
{
    /// <summary>
    /// The smallest stage used here: a name, one final pad and a goal. The word FINISH is replaced
    /// by each test's JSON, so it must occur nowhere else in exactly this spelling.
    /// </summary>
    const string Stage = "{\"name\": \"t\", \"pads\": [{\"type\": \"final\", \"pos\": [0, 0, 0]}], \"goal\": {\"pos\": [0, 14, 0]}, \"finish\": FINISH}";

    static StageFile Parse(string finish) => StageFile.Parse(ContentNode.Parse("stages/t.json", Stage.Replace("FINISH", finish, StringComparison.Ordinal)));

    [Fact]
    public void AFullFinishObjectIsRead()
    {
        var f = Parse("{\"platforms\": [{\"y\": 5}, {\"y\": 9, \"width\": 4}], \"ufo\": [1, 2, 3], \"endTram\": {\"pos\": [10, -3, 0]}, \"stoppers\": [{\"pos\": [0, -5, 0]}], \"settle\": 1.5, \"guide\": false}").finish!;
        Assert.Equal(new[] { 5f, 9f }, f.platforms.Select(p => p.y));
        // The first platform gives no width and gets the default of 3.2; endTram likewise falls
        // back to 2.
        Assert.Equal(new[] { 3.2f, 4f }, f.platforms.Select(p => p.width));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), f.ufo);
        Assert.Equal(new System.Numerics.Vector3(10, -3, 0), f.endTram);
        Assert.Equal(2f, f.endTramWidth);
        Assert.Single(f.stoppers);
        Assert.Equal(1.5f, f.settle);
        Assert.False(f.guide);
    }

    /// <summary>
    /// The cases are an unknown field, an unknown nested field, a width that is too small, a
    /// missing position, a size with a zero and text in place of a number.
    /// </summary>
    [Theory]
    [InlineData("{\"platform\": []}", "finish: platform")]
    [InlineData("{\"platforms\": [{\"y\": 5, \"x\": 1}]}", "x")]
    [InlineData("{\"platforms\": [{\"y\": 5, \"width\": 0.1}]}", "width")]
    [InlineData("{\"endTram\": {\"width\": 2}}", "pos")]
    [InlineData("{\"stoppers\": [{\"pos\": [0, 0, 0], \"size\": [1, 0, 1]}]}", "size")]
    [InlineData("{\"settle\": \"soon\"}", "settle")]
    public void ABadFinishObjectNamesTheFileAndTheField(string finish, string field)
    {
        // The error must come from parsing itself and name both the file and the field, so that a
        // stage's author can find the spot.
        var e = Assert.Throws<ContentException>(() => Parse(finish));
        Assert.Contains("stages/t.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }
}
