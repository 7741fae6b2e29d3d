// EditOptionTests: --edit N opens the stage editor: it is parsed and checked, takes a wide window unless
// one is named, refuses the options that would fight it, and a headless run of it starts no stage.
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Tests.Robustness;

namespace Ragbounce.Tests.Desktop;

public sealed class EditOptionTests : IDisposable
{
    readonly TempDir temp = new("edit");

    public EditOptionTests() => Log.EchoToStandardError = false;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void EditTakesAStageAndAWideWindowUnlessOneIsNamed()
    {
        var o = CommandLine.Parse(new[] { "--edit", "2" });
        Assert.Equal(2, o.Edit);
        Assert.Equal((1280, 800), (o.WindowWidth, o.WindowHeight));
        o = CommandLine.Parse(new[] { "--window", "900x700", "--edit", "3" });
        Assert.Equal((900, 700), (o.WindowWidth, o.WindowHeight));
        o = CommandLine.Parse(new[] { "--stage", "2" });
        Assert.Equal(0, o.Edit);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("--edit")]
    [InlineData("--edit", "0")]
    [InlineData("--edit", "x")]
    [InlineData("--edit", "1", "--scene", "SampleScene")]
    [InlineData("--edit", "1", "--stage", "2")]
    [InlineData("--edit", "1", "--autoplay")]
    [InlineData("--headless", "--edit", "999", "--seconds", "1")]
    public void BadEditArgumentsExitWithTwoAndOneLine(params string[] args) =>
        CommandLineTests.AssertBadArguments(CommandLineTests.RunMain([.. args, "--data-dir", temp.Path]));

    [Fact]
    public void AHeadlessEditRunStartsNoStage()
    {
        string stats = temp.Combine("s.json");
        int code = Program.Main(["--headless", "--edit", "2", "--seconds", "2", "--data-dir", temp.Path, "--stats", stats, .. ChildGame.NoRetryWait]);
        Assert.Equal(0, code);
        // No stage was started, so no try was reported and nothing was stored as the stage to play.
        Assert.False(File.Exists(temp.Combine("analytics.jsonl")) && File.ReadAllText(temp.Combine("analytics.jsonl")).Contains("\"Try\"", StringComparison.Ordinal));
        Assert.True(File.Exists(stats));
    }
}
