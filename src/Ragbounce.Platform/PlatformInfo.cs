// PlatformInfo: marks the services assembly.
namespace Ragbounce.Platform;

/// <summary>The version of the game and its services.</summary>
public static class PlatformInfo
{
    /// <summary>The game's version text.</summary>
    public static string Version => typeof(PlatformInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
