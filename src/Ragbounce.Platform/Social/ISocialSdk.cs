// ISocialSdk: the social service: initialise once, then report app activations.
namespace Ragbounce.Platform;

/// <summary>A social service told when the app is activated.</summary>
public interface ISocialSdk
{
    /// <summary>Whether the service has been initialised.</summary>
    bool IsInitialized { get; }

    // Initialise the service; the callback runs on the main thread when it has finished (or failed).
    void Init(Action? onInitComplete = null);

    // Tell the service the app was activated.
    void ActivateApp();
}
