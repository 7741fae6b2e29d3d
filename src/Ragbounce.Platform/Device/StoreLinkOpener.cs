// StoreLinkOpener: opens a store page outside the game with the desktop's opener.
//
// Notes:
//   Only absolute https addresses are opened; anything else is logged and ignored. Links come from
//   content, so they are treated as untrusted text: one with whitespace, control characters, a user
//   name or password, or any of the characters a shell would act on (` $ ; | < > \ " ' { } ^) is refused
//   too, even though no shell ever sees it; "&" stays allowed, store links need it in their queries. The opener
//   (xdg-open, or "open" on macOS, or the setting "opener.command") is started directly with the
//   address as its one argument, never through a shell, so no character of the address is interpreted.
//   The game does not wait for the opener.
using System.ComponentModel;
using System.Diagnostics;
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>Opens https links (store pages) in the desktop's browser.</summary>
public sealed class StoreLinkOpener
{
    readonly Func<ProcessStartInfo, bool> launch;

    // Make an opener that starts the desktop's opener program.
    public StoreLinkOpener() : this(Launch) { }

    // Make an opener with its own way of starting a program (tests record the request instead).
    public StoreLinkOpener(Func<ProcessStartInfo, bool> launch) => this.launch = launch;

    /// <summary>The opener program: the setting "opener.command", else the platform's default.</summary>
    public static string Command
    {
        get
        {
            string set = Services.Config.Get("opener.command", "").Trim();
            if (set.Length > 0) return set;
            return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
    }

    // Open an https link; false (with a log line) when the link is not one or the opener failed.
    public bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning("store link ignored, not a plain https address: '" + Printable(url) + "'");
            return false;
        }
        var start = new ProcessStartInfo(Command)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return launch(start);
    }

    const string ShellCharacters = "`$;|<>\\\"'{}^";

    // Whether a text is an absolute https address with a host and nothing suspicious in it.
    public static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        string text = url.Trim();
        foreach (char c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || ShellCharacters.Contains(c, StringComparison.Ordinal)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps || parsed.Host.Length == 0 || parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        return true;
    }

    // A refused link as it may go into the log: one line, no control characters, cut short.
    static string Printable(string? url)
    {
        if (url == null) return "";
        var chars = new char[Math.Min(url.Length, 200)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(url[i]) ? '?' : url[i];
        return new string(chars);
    }

    // Start the opener and leave it running; a missing program is logged.
    static bool Launch(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("store link could not be opened: " + start.FileName + " did not start (" + e.Message + ")");
            return false;
        }
    }
}
