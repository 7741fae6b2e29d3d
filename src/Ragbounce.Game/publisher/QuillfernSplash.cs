// QuillfernSplash: the publisher's splash image: fade in, hold, fade out, then hand over to the loaded scene.
//
// Notes:
//   Timeline from Start, in game seconds: invisible 0-0.25, fading in 0.25-0.91, shown 0.91-1.91,
//   fading out 1.91-2.57; then the loaded scene may activate and the canvas fades out over 0.66 s
//   (until about 3.23) and is destroyed. The canvas is kept across loads, so it covers the switch.
//   The fades are one timed routine that sets the alpha each frame against times measured from the
//   start, so frame lengths never stretch the timeline. Each fade step is a linear alpha ramp; when the
//   tween library's sequences exist this can become one sequence with the same waits and callbacks.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>Fades the splash image and hands over to the scene loaded behind it.</summary>
public sealed class QuillfernSplash : Component
{
    /// <summary>Seconds before the image starts to fade in.</summary>
    public const float LeadIn = 0.25f;

    /// <summary>Seconds of each fade.</summary>
    public const float FadeSeconds = 0.66f;

    /// <summary>Seconds the image stays fully shown.</summary>
    public const float HoldSeconds = 1f;

    CanvasGroup? canvasGroup;
    Image? image;
    AsyncSceneTransfer? sceneTransfer;

    /// <summary>The splash canvas's group, found when created.</summary>
    public CanvasGroup? Canvas => canvasGroup;

    /// <summary>Created: find the canvas group above, keep its object across loads, find the image and the transfer.</summary>
    protected override void Awake()
    {
        canvasGroup = GetComponentInParent<CanvasGroup>();
        if (canvasGroup != null) EngineLoop.Current?.Scenes.KeepAcrossLoads(canvasGroup.SceneObject);
        image = GetComponent<Image>();
        sceneTransfer = EngineLoop.Current?.Scenes.FindObjectOfType<AsyncSceneTransfer>();
    }

    /// <summary>Starts: the image turns transparent white and the timeline begins.</summary>
    protected override void Start()
    {
        if (image != null) image.Color = new Color(1f, 1f, 1f, 0f);
        StartRoutine(nameof(Sequence), Sequence());
    }

    // Lead-in, fade in, hold, fade out, then OnFadeComplete.
    IEnumerator<Wait> Sequence()
    {
        double t0 = Time.GameTimeAsDouble;
        double fadeInEnd = t0 + LeadIn + FadeSeconds;
        double fadeOutStart = fadeInEnd + HoldSeconds;
        double fadeOutEnd = fadeOutStart + FadeSeconds;
        yield return Wait.Seconds(LeadIn);
        while (Time.GameTimeAsDouble < fadeInEnd)
        {
            SetImageAlpha(1f - (float)((fadeInEnd - Time.GameTimeAsDouble) / FadeSeconds));
            yield return Wait.NextFrame;
        }
        SetImageAlpha(1f);
        yield return Wait.Seconds((float)(fadeOutStart - Time.GameTimeAsDouble));
        while (Time.GameTimeAsDouble < fadeOutEnd)
        {
            SetImageAlpha((float)((fadeOutEnd - Time.GameTimeAsDouble) / FadeSeconds));
            yield return Wait.NextFrame;
        }
        SetImageAlpha(0f);
        OnFadeComplete();
    }

    // The image has faded out: let the scene take over and fade the canvas away.
    void OnFadeComplete()
    {
        sceneTransfer?.Transfer();
        StartRoutine(nameof(FadeCanvas), FadeCanvas());
    }

    // Fade the canvas group out, then DestroyCanvas.
    IEnumerator<Wait> FadeCanvas()
    {
        double end = Time.GameTimeAsDouble + FadeSeconds;
        float from = canvasGroup?.Alpha ?? 1f;
        while (Time.GameTimeAsDouble < end)
        {
            if (canvasGroup != null) canvasGroup.Alpha = from * (float)((end - Time.GameTimeAsDouble) / FadeSeconds);
            yield return Wait.NextFrame;
        }
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        DestroyCanvas();
    }

    // Remove the splash canvas. Our engine holds assets by name, so there is nothing to unload after it.
    void DestroyCanvas()
    {
        if (canvasGroup != null) SceneObject.Destroy(canvasGroup.SceneObject);
    }

    // Set the image's alpha, keeping its colour.
    void SetImageAlpha(float alpha)
    {
        if (image != null) image.Color = image.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }
}
