// Identifier: the device's identities: the custom user id, the device id, the advertising id and the
// user's ad-tracking choice.
//
// Notes:
//   The custom user id is fixed at its first read on a device: the MD5 of the device id followed by the
//   Unix seconds of that moment, kept under "PREF_IDCU" for the life of the installation.
//   The tracking choice is stored with every advertising-id answer under "PREF_TRACKING_ENABLED"
//   (1 allowed, 0 not; absent reads as allowed).
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Knows the device's identities and reports when the advertising-id answer has arrived.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The settings key keeps the library's own name beside the property it backs.")]
public sealed class Identifier
{
    /// <summary>Called once the identity is ready.</summary>
    public delegate void OnIdentifierReady();

    internal const string Idcu = "PREF_IDCU";
    internal const string trackingEnabled = "PREF_TRACKING_ENABLED";

    bool isIdentifierReady;
    readonly OnIdentifierReady? onIdentifierReady;
    string? forAdvertising;

    // Make the identifier with the callback to run once the identity is ready.
    public Identifier(OnIdentifierReady? onIdentifierReady) => this.onIdentifierReady = onIdentifierReady;

    /// <summary>Whether the advertising-id answer has arrived.</summary>
    public bool IsIdentifierReady => isIdentifierReady;

    /// <summary>The platform's device id, read afresh each time.</summary>
    public string ForVendor => Services.Device.DeviceId;

    /// <summary>The advertising id of the last answer ("" when the platform has none; null before the answer).</summary>
    public string? ForAdvertising => forAdvertising;

    /// <summary>The custom user id: 32 lower-case hexadecimal digits, made and stored at the first read.</summary>
    public string CustomUser
    {
        get
        {
            // A stored id that is not of that form (a damaged file) is made afresh, with one warning.
            if (Settings.TryGetStringWhere(Idcu, IsCustomUser, "32 lower-case hexadecimal digits", out string id, "making a new one")) return id;
            string seconds = Ostrel.UtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            Settings.SetString(Idcu, HashMd5(ForVendor + seconds));
            return Settings.GetString(Idcu);
        }
    }

    /// <summary>The user's ad-tracking choice, kept in the settings store.</summary>
    public bool TrackingEnabled
    {
        get => Settings.GetIntIn(trackingEnabled, 1, 0, 1) == 1;
        set => Settings.SetInt(trackingEnabled, value ? 1 : 0);
    }

    // Ask the platform for the advertising id; a platform without one answers at once with nothing.
    public void initialize()
    {
        var device = Services.Device;
        if (device.RequestAdvertisingId(RequestAdvertisingIDCallback)) return;
        string error = string.Format(CultureInfo.InvariantCulture, "{0} does not support Advertising Identifiers.", device.PlatformName);
        RequestAdvertisingIDCallback("", false, error);
    }

    // The platform's answer: keep the id and the tracking choice, and report the identity ready.
    void RequestAdvertisingIDCallback(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        forAdvertising = advertisingId;
        TrackingEnabled = trackingEnabled;
        isIdentifierReady = true;
        onIdentifierReady?.Invoke();
    }

    // Whether a text has the form of a custom user id: 32 lower-case hexadecimal digits.
    static bool IsCustomUser(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    // The lower-case hexadecimal MD5 digest of the UTF-8 bytes of a text, 32 digits.
    internal static string HashMd5(string strToEncrypt)
    {
        // The id's format is MD5 by contract with the publisher's backend; it protects nothing.
#pragma warning disable CA5351
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? ""));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(digest).PadLeft(32, '0');
    }
}
