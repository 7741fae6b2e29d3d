// Lighting: the scene's one directional light, its ambient light and its fog, read by the renderer.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>The light every lit surface is drawn with.</summary>
public static class Lighting
{
    /// <summary>The direction the light travels, in world space (unit length not required).</summary>
    public static Vector3 Direction { get; set; } = new(0.35f, -1f, 0.45f);

    /// <summary>The light's colour and strength.</summary>
    public static Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Ambient light on surfaces facing up.</summary>
    public static Color SkyAmbient { get; set; } = new(0.42f, 0.48f, 0.6f);

    /// <summary>Ambient light on surfaces facing down.</summary>
    public static Color GroundAmbient { get; set; } = new(0.28f, 0.25f, 0.24f);

    /// <summary>Distance from the camera where fog begins, in world units.</summary>
    public static float FogStart { get; set; } = 35f;

    /// <summary>Distance from the camera where fog is complete, in world units.</summary>
    public static float FogEnd { get; set; } = 180f;
}
