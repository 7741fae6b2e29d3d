// ServicesRemoteConfig: the remote configuration flags on Services.
namespace Ragbounce.Platform;

public static partial class Services
{
    static RemoteConfigService? remoteConfig;

    /// <summary>Remote flags by key, made on first use from the settings in Config.</summary>
    public static RemoteConfigService RemoteConfig
    {
        get => remoteConfig ??= RemoteConfigService.FromConfig(Config);
        set => remoteConfig = value;
    }
}
