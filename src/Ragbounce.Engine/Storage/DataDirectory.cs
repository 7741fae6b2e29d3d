// DataDirectory: where the game keeps its files.
namespace Ragbounce.Engine;

/// <summary>Finds the data directory: the command line, else $RAGBOUNCE_DATA_DIR, else $XDG_DATA_HOME/ragbounce, else ~/.local/share/ragbounce.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The data directory: <paramref name="fromCommandLine"/> when it is not blank, else
    /// $RAGBOUNCE_DATA_DIR, else $XDG_DATA_HOME/ragbounce when that variable is an absolute path, else
    /// .local/share/ragbounce under $HOME (the user profile when HOME is unset or blank). The first two are
    /// made absolute against the working directory.
    /// <paramref name="environment"/> reads a variable (null: the process's environment; tests pass their
    /// own). Nothing is created or checked on disk.
    /// </summary>
    public static string Resolve(string? fromCommandLine, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        string? own = environment("RAGBOUNCE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ragbounce");
        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "ragbounce");
    }
}
