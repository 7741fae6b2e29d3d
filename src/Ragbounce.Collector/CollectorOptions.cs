// CollectorOptions: what the collector is told on its command line.
//
// Notes:
//   --listen URL      the address to listen on (default http://127.0.0.1:8787, where the game's default
//                     test endpoint points); a port of 0 lets the system pick one.
//   --data-dir DIR    where the SQLite file and the dashboard token live (default
//                     $XDG_DATA_HOME/ragbounce-collector, else ~/.local/share/ragbounce-collector).
//   --db ADDRESS      a postgres://… URL (or Npgsql connection string) instead of the SQLite file.
//   --set KEY=VALUE   a setting: collector.token (the dashboard token), collector.rateLimit (report
//                     requests per second per remote address, 0 for no limit; default 10, bursts of
//                     ten times that).
using System.Globalization;
using System.Net;

namespace Ragbounce.Collector;

/// <summary>The collector's options.</summary>
public sealed class CollectorOptions
{
    /// <summary>The address the collector listens on unless told otherwise.</summary>
    public const string DefaultListen = "http://127.0.0.1:8787";

    /// <summary>The address to listen on.</summary>
    public string Listen { get; set; } = DefaultListen;

    /// <summary>The data directory.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>The PostgreSQL address, or null for the SQLite file.</summary>
    public string? Database { get; set; }

    /// <summary>The dashboard token given as a setting, or null.</summary>
    public string? Token { get; set; }

    /// <summary>Report requests per second per remote address (0: no limit).</summary>
    public double RateLimit { get; set; } = 10;

    /// <summary>Whether --help was asked for.</summary>
    public bool Help { get; set; }

    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: dotnet run --project src/Ragbounce.Collector -- [options]
          --listen URL       address to listen on (default http://127.0.0.1:8787)
          --data-dir DIR     where the SQLite database and the token file live
          --db ADDRESS       use PostgreSQL: postgres://user:password@host:port/database
          --set KEY=VALUE    collector.token=TEXT   the dashboard token (needed off loopback)
                             collector.rateLimit=N  report requests per second per address (0: no limit)
          --help             this text
        """;

    /// <summary>Read the command line; throws ArgumentException with a message naming what is wrong.</summary>
    public static CollectorOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CollectorOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(arg + " needs a value");
            switch (arg)
            {
                case "--listen": o.Listen = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--db": o.Database = Value(); break;
                case "--set": o.ApplySetting(Value()); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException("unknown option '" + arg + "' (see --help)");
            }
        }
        if (!Uri.TryCreate(o.Listen, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException("--listen wants an http:// address, such as " + DefaultListen);
        return o;
    }

    void ApplySetting(string pair)
    {
        int eq = pair.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) throw new ArgumentException("--set wants KEY=VALUE");
        string key = pair[..eq], value = pair[(eq + 1)..];
        switch (key)
        {
            case "collector.token":
                if (value.Length < 16) throw new ArgumentException("collector.token must be at least 16 characters");
                Token = value;
                break;
            case "collector.rateLimit":
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) || !double.IsFinite(rate) || rate < 0)
                    throw new ArgumentException("collector.rateLimit must be a number of requests per second, 0 or more");
                RateLimit = rate;
                break;
            default: throw new ArgumentException("unknown setting '" + key + "' (known: collector.token, collector.rateLimit)");
        }
    }

    /// <summary>Whether the listen address is a loopback one (so the dashboard needs no token).</summary>
    public bool ListensOnLoopback
    {
        get
        {
            var uri = new Uri(Listen);
            if (uri.IsLoopback) return true;
            return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
        }
    }

    static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "ragbounce-collector");
    }
}
