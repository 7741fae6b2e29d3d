// DataDirectory: where the game keeps its files.
namespace Ragbounce.Engine;

/// <summary>Finds the data directory: the command line, else $RAGBOUNCE_DATA_DIR, else $XDG_DATA_HOME/ragbounce, else ~/.local/share/ragbounce.</summary>
public static class DataDirectory
{
    // The directory to use, given the command line's choice (or null) and an environment reader.
    public static string Resolve(string? fromCommandLine, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        string? own = environment("RAGBOUNCE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ragbounce");
        string home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "ragbounce");
    }
}
