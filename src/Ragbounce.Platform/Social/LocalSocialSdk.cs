// LocalSocialSdk: the local social service; it keeps count of activations and logs nothing secret.
//
// Notes:
//   Init completes a moment later: its callback is handed to the main thread and runs at the start of
//   the next frame. A service made to fail stays uninitialised and still calls back.
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>A local social service.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    readonly bool failInit;

    // Make the service; failInit makes every initialisation fail.
    public LocalSocialSdk(bool failInit = false) => this.failInit = failInit;

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <summary>How many activations were reported.</summary>
    public int Activations { get; private set; }

    /// <inheritdoc/>
    public void Init(Action? onInitComplete = null)
    {
        var queue = MainThread.Queue;
        queue.Post(() =>
        {
            IsInitialized = !failInit;
            onInitComplete?.Invoke();
        });
    }

    /// <inheritdoc/>
    public void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
    }
}
