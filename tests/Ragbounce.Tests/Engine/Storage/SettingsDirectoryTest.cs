// SettingsDirectoryTest: a fresh directory for a settings store, the store's log lines, and a clock the
// test moves by hand.
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Storage;

/// <summary>A temporary data directory and what the settings store says while a test runs.</summary>
public abstract class SettingsDirectoryTest : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "rb-settings-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> said = new();

    /// <summary>The retry clock handed to the stores, in milliseconds.</summary>
    protected long nowMs;

    protected SettingsDirectoryTest()
    {
        Directory.CreateDirectory(dir);
        Log.EchoToStandardError = false;
        Log.MessageLogged += Listen;
    }

    void Listen(LogLevel level, string text)
    {
        if (text.StartsWith("settings", StringComparison.Ordinal)) lock (said) said.Add((level, text));
    }

    public virtual void Dispose()
    {
        Log.MessageLogged -= Listen;
        Directory.Delete(dir, true);
        GC.SuppressFinalize(this);
    }

    protected string FilePath => Path.Combine(dir, SettingsStore.FileName);

    /// <summary>The int under a key in the file on disk.</summary>
    protected int Stored(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        return doc.RootElement.GetProperty("int").GetProperty(key).GetInt32();
    }

    protected int Warnings => said.Count(s => s.Level == LogLevel.Warning);
}
