/*
 * Checks the settings store against real files in a temporary directory, and the rule that picks
 * the data directory. A store reads its file in its constructor, so most tests put a file in place
 * by hand or through Save, open a new store on the same directory and compare what it returns.
 * Damage shows in two ways: a warning on the static Log event, caught by WarningsOf, and a
 * settings.json.corrupt-* file holding what could not be read. One test runs an EngineLoop to see
 * a change reach the disk without a call to Save.
 */
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Engine.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rb-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(dir);
        // Several tests provoke warnings on purpose; they still arrive through MessageLogged but
        // no longer clutter standard error.
        Log.EchoToStandardError = false;
    }

    public void Dispose() => Directory.Delete(dir, true);

    string FilePath => Path.Combine(dir, SettingsStore.FileName);

    // The warnings logged while an action runs.
    internal static List<string> WarningsOf(Action action)
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            // The lock is there because a log line can come from another thread than the one
            // running the action.
            if (level == LogLevel.Warning) lock (warnings) warnings.Add(text);
        }
        Log.MessageLogged += Listen;
        try
        {
            action();
        }
        finally
        {
            // The event is static, so a listener left on it would outlive this call and go on
            // collecting other tests' warnings, even when the action throws.
            Log.MessageLogged -= Listen;
        }
        return warnings;
    }

    [Fact]
    public void ValuesSurviveANewStoreOnTheSameDirectory()
    {
        var a = new SettingsStore(dir);
        a.SetInt("Stage", 7);
        a.SetFloat("volume", 0.25f);
        // JSON numbers cannot express NaN, so this value needs a form of its own in the file and
        // must still come back as a float.
        a.SetFloat("odd", float.NaN);
        a.SetString("PREF_IDCU", "0123456789abcdef0123456789abcdef");
        a.SetString("quote", "he said \"hi\"\n");
        a.Save();

        // No wait for pending writes is needed here: once Save returns, the file must be complete
        // for another store to read.
        var b = new SettingsStore(dir);
        Assert.Equal(7, b.GetInt("Stage"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.True(float.IsNaN(b.GetFloat("odd")));
        Assert.Equal("0123456789abcdef0123456789abcdef", b.GetString("PREF_IDCU"));
        Assert.Equal("he said \"hi\"\n", b.GetString("quote"));

        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(new[] { "int", "float", "string" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7, doc.RootElement.GetProperty("int").GetProperty("Stage").GetInt32());
    }

    [Fact]
    public void AbsentKeysReadZeroEmptyOrTheDefault()
    {
        var s = new SettingsStore(dir);
        Assert.Equal(0, s.GetInt("PlayerCheck"));
        Assert.Equal(5, s.GetInt("PlayerCheck", 5));
        Assert.Equal(0f, s.GetFloat("x"));
        Assert.Equal("", s.GetString("PREF_REFERRER"));
        Assert.Equal("TEST", s.GetString("PREF_LAST_ACCESS_DATE", "TEST"));
        Assert.False(s.HasKey("PlayerCheck"));
        Assert.False(File.Exists(FilePath)); // reading creates nothing
    }

    [Theory]
    [InlineData("{\"int\":{\"Stage\":3")]                        // truncated
    [InlineData("garbage \u0000\u0001")]                           // not JSON
    [InlineData("[1,2,3]")]                                        // wrong top level
    [InlineData("{\"int\":{\"Stage\":\"three\"}}")]               // wrong type
    [InlineData("{\"int\":{\"Stage\":99999999999}}")]             // out of range
    [InlineData("{\"int\":[]}")]                                   // section not an object
    [InlineData("")]                                               // empty file
    public void DamagedFileIsSetAsideWithOneWarningAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        SettingsStore s = null!;
        // The file is read during construction, so the constructor itself has to run inside
        // WarningsOf.
        var warnings = WarningsOf(() => s = new SettingsStore(dir));
        Assert.Single(warnings);
        Assert.Equal(0, s.GetInt("Stage"));
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*");
        Assert.Single(aside);
        // When nothing in the file can be used, the whole of it is kept aside unchanged, even if
        // it is empty or not JSON.
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // The damaged file must not stop later saves: the store writes a new one under the usual
        // name.
        s.SetInt("Stage", 1);
        s.Save();
        Assert.Equal(1, new SettingsStore(dir).GetInt("Stage"));
    }

    // (file content, what the .corrupt file holds): every readable entry is kept, only the rest set aside.
    [Theory]
    [InlineData("{\"int\":{\"PlayerCheck\":1,\"Stage\":\"3\",\"Higher\":50},\"float\":{},\"string\":{}}", "{\"int\":{\"Stage\":\"3\"}}")]
    [InlineData("{\"int\":{\"PlayerCheck\":1,\"Stage\":4,\"Higher\":2.5}}", "{\"int\":{\"Higher\":2.5}}")]
    [InlineData("{\"int\":{\"Stage\":4,\"big\":99999999999,\"neg\":-1},\"float\":{\"v\":true},\"string\":{\"s\":7}}", "{\"int\":{\"big\":99999999999},\"float\":{\"v\":true},\"string\":{\"s\":7}}")]
    [InlineData("{\"int\":{\"Stage\":4},\"float\":[1],\"extra\":{\"a\":1}}", "{\"float\":[1],\"extra\":{\"a\":1}}")]
    [InlineData("{\"int\":{\"Stage\":4},\"float\":{\"far\":1e39}}", "{\"float\":{\"far\":1e39}}")]
    public void ADamagedEntryIsSetAsideAloneAndEveryOtherEntryIsKept(string content, string asideExpected)
    {
        // What counts as damaged goes beyond wrong types: 1e39 is valid JSON but above the float
        // limit of about 3.4e38, 2.5 is no int, and a section the store does not know is set aside
        // too.
        File.WriteAllText(FilePath, content);
        SettingsStore s = null!;
        var warnings = WarningsOf(() => s = new SettingsStore(dir));
        Assert.Single(warnings);
        Assert.Contains("settings file is damaged", warnings[0], StringComparison.Ordinal);
        // One check serves all rows: where Stage was the string "3" it is gone and the default 4
        // is returned, and elsewhere the stored value is 4.
        Assert.Equal(4, s.GetInt("Stage", 4));
        // Walks the source instead of a list of expected values: each number that fits an int must
        // come back. The default -99 occurs in no row, so a lost entry cannot pass for a kept one.
        using (var src = JsonDocument.Parse(content))
            foreach (var p in src.RootElement.GetProperty("int").EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) Assert.Equal(v, s.GetInt(p.Name, -99));
        var aside = Directory.GetFiles(dir, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(Compact(asideExpected), Compact(File.ReadAllText(aside[0])));

        // The file was written back without what was set aside: the next start reads it without a word.
        SettingsStore again = null!;
        Assert.Empty(WarningsOf(() => again = new SettingsStore(dir)));
        Assert.Equal(s.GetInt("Stage", 4), again.GetInt("Stage", 4));
        // Still the one file from the first start; the second start set nothing more aside.
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    /// <summary>
    /// Parsing and serializing again removes differences in white space but keeps the order of
    /// properties, so order still counts in the comparison.
    /// </summary>
    static string Compact(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(doc.RootElement);
    }

    [Fact]
    public void AByteOrderMarkIsReadWithoutAWord()
    {
        // Written as bytes so that the three-byte UTF-8 mark is certain to lead the file; the
        // store has to skip it before parsing.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"int\":{\"Stage\":5},\"string\":{\"k\":\"v\"}}")]);
        SettingsStore s = null!;
        Assert.Empty(WarningsOf(() => s = new SettingsStore(dir)));
        Assert.Equal(5, s.GetInt("Stage"));
        Assert.Equal("v", s.GetString("k"));
        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void AChangeGoesToDiskFromTheEndOfItsFrame()
    {
        using var engine = new EngineLoop(new SettingsStore(dir));
        engine.Scenes.Register("s", scene => scene.Create("w").AddComponent(new Recorder
        {
            OnUpdate = _ =>
            {
                // The static Settings reaches the store given to this engine. Changing a value
                // only in frame 2 leaves frame 1 with nothing to save, which is why no file exists
                // after it.
                if (Time.FrameCount == 2) Settings.SetInt("Higher", 42);
            },
        }));
        engine.Scenes.LoadNow("s");
        engine.RunFrame(1f / 60);
        engine.Settings.WaitForWrites();
        Assert.False(File.Exists(FilePath));
        engine.RunFrame(1f / 60);
        // The frame only hands the write over, so the test waits for it before looking at the
        // disk.
        engine.Settings.WaitForWrites();
        // A new store has no memory of the change, so 42 can only come from the file.
        Assert.Equal(42, new SettingsStore(dir).GetInt("Higher"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void UnwritableDirectoryWarnsOnceAndKeepsValuesInMemory()
    {
        // A plain file stands where a parent directory is needed, so creating the directory fails
        // whatever rights the user has.
        string file = Path.Combine(dir, "not-a-dir");
        File.WriteAllText(file, "x");
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings.Add(text);
        }
        Log.MessageLogged += Listen;
        try
        {
            var s = new SettingsStore(Path.Combine(file, "sub")); // a path under a file cannot be created
            s.SetInt("a", 1);
            s.Save();
            s.SetInt("a", 2);
            s.Save();
            Assert.Equal(2, s.GetInt("a"));
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
        // The count covers the constructor and both failed saves together, so the second failure
        // must stay silent.
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData("/tmp/x", null, null, "/tmp/x")]
    [InlineData(null, "/srv/rb", "/home/u/.data", "/srv/rb")]
    [InlineData(null, null, "/home/u/.data", "/home/u/.data/ragbounce")]
    [InlineData(null, null, "relative/not/allowed", "/home/u/.local/share/ragbounce")]
    [InlineData(null, null, null, "/home/u/.local/share/ragbounce")]
    public void DataDirectoryIsChosenInOrder(string? cli, string? own, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["RAGBOUNCE_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/u" };
        // The command line wins, then RAGBOUNCE_DATA_DIR, both taken as they are. XDG_DATA_HOME
        // comes next with "ragbounce" added, but only if absolute; otherwise
        // .local/share/ragbounce under HOME is used. The lookup is passed in, so the process
        // environment stays untouched.
        Assert.Equal(expected, DataDirectory.Resolve(cli, k => env.GetValueOrDefault(k)));
    }
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void ABlankHomeFallsBackToTheUserProfileNotTheWorkingDirectory(string? home)
    {
        // Nothing but HOME is given, so the choice falls through to the last step. Joining
        // ".local" to an empty home would give a relative path, which would land in the working
        // directory.
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        string dir = DataDirectory.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.True(Path.IsPathRooted(dir), dir);
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "ragbounce"), dir);
    }
}
