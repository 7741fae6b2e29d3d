// CameraShake: the desktop's stand-in for a phone's haptic impact: the camera trembles briefly, harder
// after a long fall. With vibration switched off there is no impact, so no shake either.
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

    /// <summary>The figure whose fall scales the shake (none: every shake at full strength).</summary>
    public FigureLook? figure;

    Quaternion rest;
    float left, scale = 1f;
    readonly Action onImpact;

    // Make the component and its impact handler: the harder the fall that ended in the hit, the harder
    // the shake (a launch from a standstill still trembles a little).
    public CameraShake() => onImpact = () =>
    {
        left = duration;
        scale = figure == null ? 1f : Math.Clamp(figure.RecentFall / FigureLook.HardLanding * 2f, 0.35f, 2.5f);
    };

    /// <summary>The strength of the shake under way relative to the base strength.</summary>
    public float Scale => scale;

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
        float k = left / duration * strength * scale;
        float phase = Time.GameTime * 90f;
        Transform.Rotation = rest * MathX.Euler(MathF.Sin(phase) * k, MathF.Cos(phase * 1.3f) * k, 0f);
    }
}
