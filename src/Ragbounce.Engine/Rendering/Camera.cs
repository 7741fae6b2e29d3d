// Camera: the view the renderer draws from.
namespace Ragbounce.Engine;

/// <summary>A perspective camera on a scene object; the transform gives its pose, looking along local +Z.</summary>
public sealed class Camera : Component
{
    /// <summary>The camera the renderer draws from (the last one enabled).</summary>
    public static Camera? Main { get; private set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour behind everything.</summary>
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <inheritdoc/>
    protected internal override void OnEnable() => Main = this;

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (Main == this) Main = null;
    }
}
