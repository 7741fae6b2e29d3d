// SecretText: takes secrets out of a text that is about to leave the process (standard error, the log,
// a crash report).
//
// Notes:
//   Two kinds of secret are withheld. The value of every service setting whose name says it is a key,
//   token, secret or password (at least 4 characters, so a flag such as "1" is not hunted through every
//   line) becomes "[<name> withheld]". In every URL, the user-info (user:password@) and the value of each
//   query parameter become "[withheld]"; the scheme, host, port, path and the parameter names stay as
//   written, so a line still says where the game talked to. A text with neither is returned as it is,
//   with no allocation.
using System.Text;
using System.Text.RegularExpressions;

namespace Ragbounce.Platform;

/// <summary>Withholds secret setting values and URL credentials and query values from outgoing text.</summary>
public static partial class SecretText
{
    const string Withheld = "[withheld]";

    // The text with every secret withheld.
    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        text = WithholdSettings(text, Services.Config);
        return WithholdUrlParts(text);
    }

    // The text with the values of the secret settings withheld.
    public static string WithholdSettings(string text, ServiceConfig? config)
    {
        if (config == null) return text;
        var secrets = config.Secrets;
        for (int i = 0; i < secrets.Count; i++)
        {
            string value = secrets[i].Value;
            if (value.Length >= 4 && text.Contains(value, StringComparison.Ordinal))
                text = text.Replace(value, "[" + secrets[i].Key + " withheld]", StringComparison.Ordinal);
        }
        return text;
    }

    // The text with the user-info and the query values of every URL in it withheld.
    public static string WithholdUrlParts(string text)
    {
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0 || (text.IndexOf('?', scheme) < 0 && text.IndexOf('@', scheme) < 0)) return text;
        return Url().Replace(text, RewriteUrl);
    }

    static string RewriteUrl(Match m)
    {
        var user = m.Groups["user"];
        var query = m.Groups["query"];
        if (!user.Success && !query.Success) return m.Value;
        var b = new StringBuilder(m.Length);
        b.Append(m.Groups["scheme"].Value);
        if (user.Success) b.Append(Withheld).Append('@');
        b.Append(m.Groups["rest"].Value);
        if (query.Success)
        {
            b.Append('?');
            string[] parts = query.Value.Split('&');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) b.Append('&');
                int eq = parts[i].IndexOf('=', StringComparison.Ordinal);
                if (eq >= 0) b.Append(parts[i], 0, eq + 1).Append(Withheld);
                else if (parts[i].Length > 0) b.Append(Withheld);
            }
        }
        return b.ToString();
    }

    // scheme://[user-info@]host[:port][/path][?query]; the user-info ends at the last '@' before the path.
    [GeneratedRegex(@"(?<scheme>\b[A-Za-z][A-Za-z0-9+.\-]*://)(?:(?<user>[^\s/?#]*)@)?(?<rest>[^\s/?#@]*[^\s?#]*)(?:\?(?<query>[^\s#]*))?", RegexOptions.CultureInvariant)]
    private static partial Regex Url();
}
