// GameBinary: which game a benchmark's child process runs, and how a child program's first frame is read
// from its log.
//
// Notes:
//   By default the Desktop project's own build output (src/Ragbounce.Desktop/bin/<configuration>/<framework>/
//   ragbounce.dll, what `dotnet run --project src/Ragbounce.Desktop` starts, with its runtime settings),
//   else the copy beside the bench. RAGBOUNCE_GAME names another: a ragbounce.dll, started under dotnet, or
//   a native executable such as the build for players (tools/publish.sh), started as it is.
using System.Diagnostics;
using System.Globalization;

namespace Ragbounce.Bench;

/// <summary>Finds the game executable for child-process benchmarks and reads their first frame.</summary>
public static class GameBinary
{
    /// <summary>The environment variable that names the game to start instead of the build output.</summary>
    public const string Variable = "RAGBOUNCE_GAME";

    // The game to start: RAGBOUNCE_GAME, else the Desktop project's ragbounce.dll.
    public static string Path()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } named) return System.IO.Path.GetFullPath(named);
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

    /// <summary>"native" for an executable compiled ahead (NativeAOT), "jit" for an assembly run under dotnet.</summary>
    public static string Kind(string program) => IsAssembly(program) ? "jit" : "native";

    // How to start a program with its arguments: an assembly under dotnet, anything else as it is.
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(IsAssembly(program) ? "dotnet" : program) { RedirectStandardError = true, RedirectStandardOutput = true };
        if (IsAssembly(program)) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    // Run a program to its end, its output read and dropped; the time from its start to its exit.
    public static TimeSpan RunToEnd(ProcessStartInfo psi)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return sw.Elapsed;
    }

    static bool IsAssembly(string program) => program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    // Start a program, wait for it to end and return the milliseconds it logged for its first frame
    // ("first frame drawn N ms after start", from its own process start; NaN if none).
    public static double FirstFrame(string program, params string[] args)
    {
        using var p = Process.Start(StartInfo(program, args))!;
        double ms = double.NaN;
        const string Marker = "first frame drawn ";
        p.ErrorDataReceived += (_, e) =>
        {
            int at = e.Data?.IndexOf(Marker, StringComparison.Ordinal) ?? -1;
            if (at < 0 || !double.IsNaN(ms)) return;
            var rest = e.Data!.AsSpan(at + Marker.Length);
            int space = rest.IndexOf(' ');
            if (space > 0 && double.TryParse(rest[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) ms = v;
        };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return ms;
    }

    // Start a program (an assembly under dotnet, an executable as it is) with extra environment variables,
    // wait for it to end and return what it wrote to standard output and standard error.
    public static string Output(string program, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = StartInfo(program, args);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    // The build output of another program of bench/ beside the bench's own (the same configuration and framework).
    public static string BenchProgram(string name)
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var benchDir = configuration.Parent!.Parent!.Parent!;
        return System.IO.Path.Combine(benchDir.FullName, name, "bin", configuration.Name, framework.Name, name + ".dll");
    }

    // The middle value (the upper middle of an even count).
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
