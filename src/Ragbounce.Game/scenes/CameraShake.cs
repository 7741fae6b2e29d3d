// CameraShake: the desktop's stand-in for a phone's haptic impact: the camera trembles briefly.
//
// Notes:
//   Only the rotation shakes: the director moves the camera's position every physics step, and a
//   position offset would feed back into that follow.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Game.Scenes;

/// <summary>Shakes the camera's rotation for a moment on every haptic impact.</summary>
public sealed class CameraShake : Component
{
    /// <summary>How long a shake lasts, in seconds.</summary>
    public float duration = 0.18f;

    /// <summary>The strongest tilt, in degrees.</summary>
    public float strength = 0.8f;

    Quaternion rest;
    float left;
    readonly Action onImpact;

    // Make the component and its impact handler.
    public CameraShake() => onImpact = () => left = duration;

    /// <inheritdoc/>
    protected override void OnEnable() => Services.Haptics.Impact += onImpact;

    /// <inheritdoc/>
    protected override void OnDisable() => Services.Haptics.Impact -= onImpact;

    /// <inheritdoc/>
    protected override void Start() => rest = Transform.Rotation;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (left <= 0f) return;
        left -= Time.Delta;
        if (left <= 0f)
        {
            Transform.Rotation = rest;
            return;
        }
        float k = left / duration * strength;
        float phase = Time.GameTime * 90f;
        Transform.Rotation = rest * MathX.Euler(MathF.Sin(phase) * k, MathF.Cos(phase * 1.3f) * k, 0f);
    }
}
