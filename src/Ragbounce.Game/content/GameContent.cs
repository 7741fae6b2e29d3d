// GameContent: every content file the game scene needs, loaded and checked once.
namespace Ragbounce.Game.Content;

/// <summary>The tuning values and the stages, in play order.</summary>
public sealed class GameContent
{
    /// <summary>The tuning values.</summary>
    public Tuning Tuning { get; }

    /// <summary>The stages in play order (file-name order).</summary>
    public IReadOnlyList<StageFile> Stages { get; }

    /// <summary>The directory the content came from.</summary>
    public string? Directory { get; private set; }

    GameContent(Tuning tuning, List<StageFile> stages)
    {
        Tuning = tuning;
        Stages = stages;
    }

    // Where the content directory is: $RAGBOUNCE_CONTENT_DIR, else content/ beside the executable.
    public static string DefaultDirectory()
    {
        string? own = Environment.GetEnvironmentVariable("RAGBOUNCE_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return own;
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    // Load and check tuning.json and every stages/*.json; a bad file throws ContentException.
    public static GameContent Load(string directory)
    {
        var tuning = Tuning.Load(directory);
        string stageDir = Path.Combine(directory, "stages");
        if (!System.IO.Directory.Exists(stageDir)) throw new ContentException("stages", "(folder)", "(files)", "the stages folder is missing");
        // Every entry named *.json, so that a folder or a special file standing where a stage should is
        // refused by name rather than skipped.
        var files = System.IO.Directory.GetFileSystemEntries(stageDir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new ContentException("stages", "(folder)", "(files)", "needs at least one stage file");
        var stages = new List<StageFile>(files.Length);
        foreach (var f in files) stages.Add(StageFile.Load(directory, Path.Combine("stages", Path.GetFileName(f))));
        return new GameContent(tuning, stages) { Directory = directory };
    }

    static GameContent? cached;
    static string? cachedFrom;

    // The content of the default directory, loaded on first use (scene reloads reuse it).
    public static GameContent Default()
    {
        string dir = DefaultDirectory();
        if (cached == null || cachedFrom != dir)
        {
            cached = Load(dir);
            cachedFrom = dir;
        }
        return cached;
    }
}
