/*
 * Checks the command line from parsing to exit code by calling Program.Main inside the test
 * process. Rejected arguments must give code 2, a missing display code 1 and a finished headless
 * run code 0. RunMain captures standard error for the failing runs, and AssertBadArguments holds
 * the shared rule for rejected ones; both are internal so that other test classes can use them.
 * Each test gets its own temporary data directory, removed in Dispose.
 */
using System.Text.Json;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Tests.Robustness;

namespace Ragbounce.Tests.Desktop;

public sealed class CommandLineTests : IDisposable
{
    readonly TempDir temp = new("cli");

    /// <summary>
    /// Keeps log lines out of the captured standard error, where the checks expect the program's
    /// own message to come first.
    /// </summary>
    public CommandLineTests() => Log.EchoToStandardError = false;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The data directory is added after each row's arguments, so a bare "--seconds" is followed by
    /// "--data-dir" and not by the end of the line. "2147483647" still fits an int, so that row is
    /// about the stage's range and not its digits. "--realtime" is refused here without
    /// "--headless"; OptionsAreParsed accepts the two together.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frames", "0")]
    [InlineData("--stage", "two")]
    [InlineData("--stage", "2147483647")]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--set", "novalue")]
    [InlineData("--realtime")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    public void BadArgumentsExitWithTwo(params string[] args) => AssertBadArguments(RunMain([.. args, "--data-dir", temp.Path]));

    // Run the executable's entry point in this process: its exit code and what it wrote to standard error.
    internal static (int Code, string Error) RunMain(string[] args)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            // The tuple is evaluated left to right, so the text is read only after Main has
            // returned.
            return (Program.Main(args), error.ToString().Trim());
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when Main throws.
            Console.SetError(old);
        }
    }

    // Exit code 2 and a "ragbounce:" message, not a stack trace.
    internal static void AssertBadArguments((int Code, string Error) run)
    {
        Assert.Equal(2, run.Code);
        Assert.StartsWith("ragbounce: ", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void WindowWithoutADisplayFailsWithOneLineInsteadOfCrashing()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Setting null removes a variable. Both go, so that neither an X11 nor a Wayland display
        // can be found on the machine running the test.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        (int Code, string Error) run;
        try
        {
            run = RunMain(["--seconds", "1", "--data-dir", temp.Path]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.Equal(1, run.Code);
        Assert.StartsWith("ragbounce: no display", run.Error, StringComparison.Ordinal);
        // A missing display is an expected failure, so it must leave no crash report in the data
        // directory.
        Assert.Empty(Directory.GetFiles(temp.Path, "crash-*"));
    }

    [Fact]
    public void OptionsAreParsed()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--realtime", "--seconds", "2.5", "--frames", "10", "--stage", "3", "--window", "800x600", "--set", "a=b=c", "--set", "k=v", "--test-mode" });
        Assert.True(o.Headless && o.Realtime && o.TestMode);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(10, o.Frames);
        Assert.Equal(3, o.Stage);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        // Sets keeps each pair whole and in the order given, further equals signs included.
        Assert.Equal(new[] { "a=b=c", "k=v" }, o.Sets);
    }

    [Fact]
    public void HeadlessRunWritesStatsAndExitsZero()
    {
        string stats = temp.Combine("s.json");
        int code = Program.Main(["--headless", "--seconds", "2", "--data-dir", temp.Path, "--stats", stats, .. ChildGame.NoRetryWait]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        // GetProperty throws on a missing key, so this checks that each figure is present as well
        // as numeric.
        foreach (string key in new[] { "frames", "gameSeconds", "wallSeconds", "frameMsMean", "frameMsP99", "allocatedBytesPerFrame", "gcCount", "peakWorkingSetMB", "stagesCleared", "falls", "maxHeight", "bestHeight" })
            Assert.Equal(JsonValueKind.Number, root.GetProperty(key).ValueKind);
        // Two seconds at 60 frames a second make 120 frames; the game time gets a small tolerance
        // because it is a floating-point figure.
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 1.99, 2.01);
        Assert.True(File.Exists(temp.Combine("log.txt")));
    }
}
