// ConfigurationDocTests: docs/configuration.md against the code: every setting the code reads is in
// the document and every documented setting is read; the environment variables likewise; --help points
// to the document; an unknown key given to a real run gets one warning naming the nearest known key.
using System.Text.RegularExpressions;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Desktop;

public sealed partial class ConfigurationDocTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rb-config-" + Guid.NewGuid().ToString("N"));

    public ConfigurationDocTests() => Log.EchoToStandardError = false;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ragbounce.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    static string Doc() => File.ReadAllText(Path.Combine(Repo(), "docs", "configuration.md"));

    // The rows of the table under a "## " heading: the first cell's `name`.
    static List<string> TableKeys(string heading)
    {
        string doc = Doc();
        int at = doc.IndexOf("\n## " + heading + "\n", StringComparison.Ordinal);
        Assert.True(at >= 0, "no section '" + heading + "' in docs/configuration.md");
        int end = doc.IndexOf("\n## ", at + 4, StringComparison.Ordinal);
        string section = end < 0 ? doc[at..] : doc[at..end];
        return RowKey().Matches(section).Select(m => m.Groups[1].Value).ToList();
    }

    [GeneratedRegex(@"^\| `([^`]+)` \|", RegexOptions.Multiline)]
    private static partial Regex RowKey();

    // A setting read with a literal key from the service configuration (Services.Config, a config
    // parameter or a function handing one out).
    [GeneratedRegex(@"(?:Config|config|config\(\)|cfg)\.(?:Get|GetDouble|GetBool|Has)\(\s*""([^""]+)""")]
    private static partial Regex ConfigRead();

    [GeneratedRegex(@"GetEnvironmentVariable\(\s*""(RAGBOUNCE_[A-Z_]+)""")]
    private static partial Regex EnvironmentRead();

    static SortedSet<string> ReadInSources(Regex pattern)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Repo(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in pattern.Matches(File.ReadAllText(file))) keys.Add(m.Groups[1].Value);
        }
        return keys;
    }

    [Fact]
    public void EverySettingTheCodeReadsIsDocumentedAndEveryDocumentedOneIsRead()
    {
        var documented = TableKeys("Settings");
        Assert.Equal(documented.Count, documented.Distinct().Count());
        var read = ReadInSources(ConfigRead());
        Assert.True(read.Count > 20, "the source scan found only " + read.Count + " settings");
        Assert.Equal(read, new SortedSet<string>(documented, StringComparer.Ordinal));
        // The keys the unknown-key warning knows are the documented ones, in the document's order.
        Assert.Equal(documented, ServiceConfig.KnownKeys);
    }

    [Fact]
    public void EveryEnvironmentVariableTheGameReadsIsDocumented()
    {
        var documented = TableKeys("Environment variables");
        var read = ReadInSources(EnvironmentRead());
        read.Add("RAGBOUNCE_DATA_DIR"); // read through an injectable reader, by name
        Assert.Contains("RAGBOUNCE_CONTENT_DIR", read);
        Assert.All(read, v => Assert.Contains(v, documented));
        Assert.All(documented.Where(v => v.StartsWith("RAGBOUNCE_", StringComparison.Ordinal)), v => Assert.Contains(v, read));
    }

    [Fact]
    public void TheHelpNamesTheSettingsFileAndTheDocument()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(["--help"]));
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Contains(ServiceConfig.FileName, output.ToString(), StringComparison.Ordinal);
        Assert.Contains("docs/configuration.md", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("acess.url", "access.url")]
    [InlineData("ads.fillrate", "ads.fillRate")]
    [InlineData("Platform", "platform")]
    [InlineData("remoteConfig.timeout", "remoteConfig.timeoutSeconds")]
    [InlineData("audioAds.sdkkey", "audioAds.sdkKey")]
    public void TheNearestKnownKeyIsNamed(string given, string nearest) => Assert.Equal(nearest, ServiceConfig.Nearest(given));

    // A real run with a misspelt key in the data directory's file and another on the command line: one
    // warning each, naming where it came from and the nearest key; the run goes on, and known keys warn not.
    [Fact]
    public void AnUnknownKeyWarnsOnceAndTheRunGoesOn()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ServiceConfig.FileName), "{\"ads.filRate\": 1, \"ads.seed\": 3}");
        int code = Program.Main(["--headless", "--frames", "5", "--data-dir", dir, "--set", "acess.url=https://x.example/client/access", "--set", "acess.url=again", "--set", "platform=desktop"]);
        Assert.Equal(0, code);
        var warnings = File.ReadAllLines(Path.Combine(dir, "log.txt")).Where(l => l.Contains("unknown setting", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains(ServiceConfig.FileName + ": unknown setting 'ads.filRate' is ignored (did you mean 'ads.fillRate'?", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("--set: unknown setting 'acess.url' is ignored (did you mean 'access.url'?", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("https://x.example", StringComparison.Ordinal));
    }
}
