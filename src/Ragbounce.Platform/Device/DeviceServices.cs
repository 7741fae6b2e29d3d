// DeviceServices: who and where the device is: its id, its advertising id, the application id, the
// platform kind and the region code.
//
// Notes:
//   The device id of a desktop is derived from the machine's id (/etc/machine-id, else
//   /var/lib/dbus/machine-id) by HMAC-SHA256 keyed with the application id, so the raw machine id never
//   leaves this file and two applications on one machine see different ids. It is written once to
//   "device-id" in the data directory and read from there afterwards; a machine without an id gets a
//   random one, kept the same way.
//   The platform kind comes from the setting "platform" (android, ios or desktop; default desktop).
//   A desktop has no advertising id and refuses the request; as a phone it answers on the main thread at
//   the start of the next frame, with "device.advertisingId" (default: derived from the device id) and
//   "device.trackingEnabled" (default true).
//   The region code comes from LC_ALL, else LANG, else the current culture; "" when unknown.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>The device's identities, platform kind and locale.</summary>
public sealed class DeviceServices
{
    /// <summary>The application id used when the setting "app.packageName" is absent.</summary>
    public const string DefaultPackageName = "com.quillfern.ragbounce";

    /// <summary>The file in the data directory that keeps the device id.</summary>
    public const string DeviceIdFileName = "device-id";

    static readonly string[] DefaultMachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    readonly Func<ServiceConfig> config;
    readonly Func<string, string?> environment;
    readonly IReadOnlyList<string> machineIdFiles;
    string? cachedId;
    string? cachedIdDirectory;
    string? warnedPlatform;

    // Make the services of this machine, reading the current Services.Config.
    public DeviceServices() : this(() => Services.Config, Environment.GetEnvironmentVariable, DefaultMachineIdFiles) { }

    // Make the services with their sources given: the settings, the environment and the machine-id files.
    public DeviceServices(Func<ServiceConfig> config, Func<string, string?> environment, IReadOnlyList<string> machineIdFiles)
    {
        this.config = config;
        this.environment = environment;
        this.machineIdFiles = machineIdFiles;
    }

    /// <summary>The platform kind, from the setting "platform".</summary>
    public PlatformKind Platform
    {
        get
        {
            string value = config().Get("platform", "desktop").Trim();
            if (value.Equals("android", StringComparison.OrdinalIgnoreCase)) return PlatformKind.Android;
            if (value.Equals("ios", StringComparison.OrdinalIgnoreCase)) return PlatformKind.Ios;
            if (!value.Equals("desktop", StringComparison.OrdinalIgnoreCase) && value != warnedPlatform)
            {
                warnedPlatform = value;
                Log.Warning("setting 'platform' is not android, ios or desktop; running as desktop");
            }
            return PlatformKind.Desktop;
        }
    }

    /// <summary>The platform's name as the device reports it ("Android", "iOS", "Desktop").</summary>
    public string PlatformName => Platform switch
    {
        PlatformKind.Android => "Android",
        PlatformKind.Ios => "iOS",
        _ => "Desktop",
    };

    /// <summary>The application id (package name), from the setting "app.packageName".</summary>
    public string ApplicationId
    {
        get
        {
            string id = config().Get("app.packageName", DefaultPackageName).Trim();
            return id.Length > 0 ? id : DefaultPackageName;
        }
    }

    /// <summary>The device's stable id: lower-case hexadecimal in the 8-4-4-4-12 form.</summary>
    public string DeviceId
    {
        get
        {
            string? dir = EngineLoop.Current?.DataDirectory;
            if (cachedId != null && cachedIdDirectory == dir) return cachedId;
            cachedId = LoadOrCreateDeviceId(dir);
            cachedIdDirectory = dir;
            return cachedId;
        }
    }

    /// <summary>The region code of the locale (two letters, upper case, or three digits), "" when unknown.</summary>
    public string RegionCode
    {
        get
        {
            string region = ParseRegion(environment("LC_ALL"));
            if (region.Length == 0) region = ParseRegion(environment("LANG"));
            if (region.Length == 0) region = ParseRegion(CultureInfo.CurrentCulture.Name);
            return region;
        }
    }

    // Ask for the advertising id; false when the platform has none (the callback is then not called).
    public bool RequestAdvertisingId(AdvertisingIdCallback callback)
    {
        if (callback == null) return false;
        if (Platform == PlatformKind.Desktop) return false;
        var cfg = config();
        string id = cfg.Get("device.advertisingId", "");
        if (id.Length == 0) id = DeriveId(DeviceId, "advertising");
        bool tracking = cfg.GetBool("device.trackingEnabled", true);
        // The phone's answer comes back through the platform, never inside the request.
        MainThread.Post(() => callback(id, tracking, ""));
        return true;
    }

    // The region part of a locale name such as "en_US.UTF-8", "pt-BR" or "es_419"; "" when it has none.
    public static string ParseRegion(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        string name = locale.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        string[] parts = name.Split('_', '-');
        for (int i = parts.Length - 1; i >= 1; i--)
        {
            string p = parts[i];
            if (p.Length == 2 && char.IsAsciiLetter(p[0]) && char.IsAsciiLetter(p[1])) return p.ToUpperInvariant();
            if (p.Length == 3 && char.IsAsciiDigit(p[0]) && char.IsAsciiDigit(p[1]) && char.IsAsciiDigit(p[2])) return p;
        }
        return "";
    }

    // A one-way id from a secret-ish source and a purpose, in the 8-4-4-4-12 hexadecimal form.
    public static string DeriveId(string source, string purpose)
    {
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(purpose), Encoding.UTF8.GetBytes(source));
        return FormatId(mac);
    }

    // The first 16 bytes in the 8-4-4-4-12 lower-case hexadecimal form.
    static string FormatId(byte[] bytes)
    {
        string hex = Convert.ToHexStringLower(bytes, 0, 16);
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..]}";
    }

    // The stored id, else a new one (derived, or random without a machine id) stored for next time.
    string LoadOrCreateDeviceId(string? dir)
    {
        string? path = dir != null ? Path.Combine(dir, DeviceIdFileName) : null;
        string? stored = path != null ? ReadStoredId(path) : null;
        if (stored != null) return stored;

        string? machine = ReadMachineId();
        string id = machine != null ? DeriveId(machine, ApplicationId) : FormatId(RandomNumberGenerator.GetBytes(16));
        if (path != null) StoreId(path, id);
        return id;
    }

    // The id kept in the data directory, or null when there is none or it is damaged.
    static string? ReadStoredId(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path).Trim();
            if (IsWellFormedId(text)) return text;
            Log.Warning("device-id file is unreadable; making a new device id");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Keep the id in the data directory (written whole, then moved into place).
    static void StoreId(string path, string id)
    {
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("device id could not be stored: " + e.Message);
        }
    }

    // The first non-empty machine id among the known files, or null.
    string? ReadMachineId()
    {
        foreach (string file in machineIdFiles)
        {
            try
            {
                if (!File.Exists(file)) continue;
                string text = File.ReadAllText(file).Trim();
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file is as good as a missing one: try the next.
            }
        }
        return null;
    }

    // Whether a text has the 8-4-4-4-12 lower-case hexadecimal form.
    internal static bool IsWellFormedId(string text)
    {
        if (text.Length != 36) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool dash = i is 8 or 13 or 18 or 23;
            if (dash ? c != '-' : !(char.IsAsciiDigit(c) || (c >= 'a' && c <= 'f'))) return false;
        }
        return true;
    }
}
