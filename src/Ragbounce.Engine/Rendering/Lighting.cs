// Lighting: the scene's one directional light, its ambient light and its fog, read by the renderer.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>The light every lit surface is drawn with: one directional light, two-colour ambient and distance fog,
/// read by the renderer each frame when it draws. Process-wide statics: set them on the frame thread (a scene
/// builder may); they are not reset with the engine or a scene load.</summary>
public static class Lighting
{
    /// <summary>The direction the light travels, in world space (normalised by the renderer; must not be zero).</summary>
    public static Vector3 Direction { get; set; } = new(0.35f, -1f, 0.45f);

    /// <summary>The light's colour; channels above 1 make it stronger.</summary>
    public static Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Ambient light on surfaces facing up (+Y); a surface facing sideways gets a blend with <see cref="GroundAmbient"/>.</summary>
    public static Color SkyAmbient { get; set; } = new(0.42f, 0.48f, 0.6f);

    /// <summary>Ambient light on surfaces facing down (−Y).</summary>
    public static Color GroundAmbient { get; set; } = new(0.28f, 0.25f, 0.24f);

    /// <summary>Distance from the camera where fog begins, in metres; the fog takes the camera's horizon colour.</summary>
    public static float FogStart { get; set; } = 35f;

    /// <summary>Distance from the camera where fog is complete, in metres; the renderer uses no more than the camera's
    /// far clip and no less than 1 m past <see cref="FogStart"/>.</summary>
    public static float FogEnd { get; set; } = 180f;
}
