// GameBinary: which ragbounce.dll a benchmark's child process runs: the Desktop project's own build
// output when it is there (what `dotnet run --project src/Ragbounce.Desktop` starts, with its
// ahead-of-time compiled assemblies and its runtime settings), else the copy beside the bench.
namespace Ragbounce.Bench;

/// <summary>Finds the game executable for child-process benchmarks.</summary>
public static class GameBinary
{
    // The path of ragbounce.dll to start.
    public static string Path()
    {
        string here = AppContext.BaseDirectory;
        // bench/Ragbounce.Bench/bin/<configuration>/<framework>/ → the repository root is five levels up.
        var framework = new DirectoryInfo(here.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var configuration = framework.Parent;
        var root = configuration?.Parent?.Parent?.Parent?.Parent;
        if (root != null && configuration != null)
        {
            string own = System.IO.Path.Combine(root.FullName, "src", "Ragbounce.Desktop", "bin", configuration.Name, framework.Name, "ragbounce.dll");
            if (File.Exists(own)) return own;
        }
        return System.IO.Path.Combine(here, "ragbounce.dll");
    }
}
