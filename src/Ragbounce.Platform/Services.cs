// Services: where the game finds the platform's services. Each family of services adds its own
// properties in a file of its own (this is a partial class).
namespace Ragbounce.Platform;

/// <summary>The platform services of the running game.</summary>
public static partial class Services
{
    /// <summary>Keys, endpoints and tuning of the services.</summary>
    public static ServiceConfig Config { get; set; } = new();
}
