// ChildGame: runs the real executable (ragbounce.dll beside the tests) as a child process, for the cases
// that only a whole process shows: exit codes, what reaches standard error, a kill in the middle of play.
using System.Diagnostics;

namespace Ragbounce.Tests.Robustness;

/// <summary>How a child run ended.</summary>
public sealed record ChildResult(int ExitCode, string StandardOutput, string StandardError);

/// <summary>Starts `dotnet ragbounce.dll ...` with its own environment and collects its output.</summary>
public static class ChildGame
{
    /// <summary>Arguments that retry a failed access report at once: a run that quits waits for its report's
    /// retries (three seconds each), and no test endpoint answers.</summary>
    public static readonly string[] NoRetryWait = ["--set", Quillfern.Accessor.RetryDelaySetting + "=0"];

    /// <summary>The executable's assembly, copied beside the tests by the project reference.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "ragbounce.dll");

    // Build the start information for a run with the given arguments and extra environment.
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add(Executable);
        foreach (string a in NoRetryWait) start.ArgumentList.Add(a);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null)
            foreach (var kv in env) start.Environment[kv.Key] = kv.Value;
        return start;
    }

    // Run to the end (killed after the wall-clock limit, which fails the caller's checks) and return the outcome.
    public static ChildResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, double limitSeconds = 120, string? workingDirectory = null)
    {
        var start = StartInfo(args, env);
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(limitSeconds)))
        {
            process.Kill(true);
            process.WaitForExit();
            return new ChildResult(-1, stdout.Result, "(hung: killed after " + limitSeconds + " s)\n" + stderr.Result);
        }
        process.WaitForExit();
        return new ChildResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
