// TokenFile: the dashboard token, made once and kept in the data directory readable by its owner only.
using System.Security.Cryptography;
using System.Text;

namespace Ragbounce.Collector;

/// <summary>The stored dashboard token.</summary>
public static class TokenFile
{
    /// <summary>The file name in the data directory.</summary>
    public const string FileName = "collector.token";

    /// <summary>The token kept in the directory; made (and reported through created) when there is none yet.</summary>
    public static string LoadOrCreate(string dataDir, out bool created)
    {
        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            created = false;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length >= 16) return stored;
            throw new InvalidDataException(path + " does not hold a token; remove it to have a new one made");
        }
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        {
            stream.Write(Encoding.ASCII.GetBytes(token + "\n"));
            stream.Flush(flushToDisk: true);
        }
        created = true;
        return token;
    }

    /// <summary>Whether the text given is the token, compared in constant time.</summary>
    public static bool Matches(string expected, string? given)
    {
        if (given == null) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
    }
}
