// ServicesDevice: the device services, the HTTP client and the store-link opener of Services.
namespace Ragbounce.Platform;

public static partial class Services
{
    static HttpService? http;

    /// <summary>The device's identities, platform kind and locale.</summary>
    public static DeviceServices Device { get; set; } = new();

    /// <summary>The HTTP client, made on first use with the time-out of "http.timeoutSeconds".</summary>
    public static HttpService Http
    {
        get => http ??= new HttpService(TimeSpan.FromSeconds(Math.Clamp(Config.GetDouble("http.timeoutSeconds", HttpService.DefaultTimeoutSeconds), 0.1, 300)));
        set => http = value;
    }

    /// <summary>Opens store links outside the game.</summary>
    public static StoreLinkOpener Opener { get; set; } = new();
}
