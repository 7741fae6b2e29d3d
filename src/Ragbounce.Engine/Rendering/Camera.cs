// Camera: the view the renderer draws from, and the projections between the world and the screen.
//
// Notes:
//   The camera looks along its local +Z with local +Y up and local +X to the right of the picture.
//   Screen coordinates are pixels, origin bottom-left, Y up (see Screen). The projections use only the
//   transform, the field of view and Screen, so they work the same headless as in a window.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A perspective camera on a scene object; the transform's world pose gives its place and turn (scale is
/// ignored), looking along local +Z. The renderer reads it when it draws, after the frame's phases. Frame thread
/// only; the projections allocate nothing.</summary>
public sealed class Camera : Component
{
    // The enabled cameras, in the order they were enabled; the last is Main.
    static readonly List<Camera> EnabledCameras = new(4);

    /// <summary>The camera the renderer draws from: of the enabled cameras, the one enabled last (disabling it hands
    /// over to the one enabled before it that still is); null when none is enabled. Process-wide, but emptied with
    /// the engine, whose disposal disables every camera.</summary>
    public static Camera? Main => EnabledCameras.Count > 0 ? EnabledCameras[^1] : null;

    /// <summary>Vertical field of view in degrees (default 60; the projections clamp it to 0.01–179), widened in a
    /// window narrower than <see cref="MinimumAspect"/>.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest distance drawn, in metres along the view direction (default 0.1).</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Farthest distance drawn, in metres along the view direction (default 1000).</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour behind everything (the top of the sky).</summary>
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>The sky colour at the horizon; the renderer blends the background down to it.</summary>
    public Color Horizon { get; set; } = new(0.85f, 0.92f, 1f);

    /// <summary>The narrowest picture shape (width over height) whose width the view keeps: in a narrower
    /// window the view widens so the sides of a picture of this shape still show (0: the vertical field of
    /// view holds whatever the shape).</summary>
    public float MinimumAspect { get; set; }

    /// <summary>Width over height of the drawable picture, from <see cref="Screen"/> (the same for every camera).</summary>
    public static float Aspect => Screen.Width / (float)Screen.Height;

    /// <summary>Makes this camera <see cref="Main"/>.</summary>
    protected internal override void OnEnable()
    {
        EnabledCameras.Remove(this);
        EnabledCameras.Add(this);
    }

    /// <summary>Takes this camera out of the running for <see cref="Main"/>.</summary>
    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>The matrix from world space to camera space (x right, y up, z forward, metres), row-vector convention
    /// (<c>Vector3.Transform(p, m)</c>); from the transform's current world pose.</summary>
    public Matrix4x4 WorldToCameraMatrix()
    {
        var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(pose, out var view);
        return view;
    }

    /// <summary>The projection's vertical scale: 1 over the tangent of half the vertical view, made smaller in a window
    /// slimmer than <see cref="MinimumAspect"/> so that its width shows what that shape would.</summary>
    public float FocalScale()
    {
        float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathX.Deg2Rad * 0.5f);
        float aspect = Aspect;
        return MinimumAspect > 0f && aspect < MinimumAspect ? f * aspect / MinimumAspect : f;
    }

    /// <summary>The matrix from camera space to clip space (OpenGL depth range −1 to 1, w = camera z), row-vector
    /// convention, for the current <see cref="Screen"/> size.</summary>
    public Matrix4x4 ProjectionMatrix()
    {
        float f = FocalScale();
        float n = NearClip, fa = FarClip;
        // Camera space looks along +z, so clip w is +z.
        return new Matrix4x4(
            f / Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
    }

    /// <summary>Projects a point in world space to the screen: x, y in pixels (origin bottom-left, Y up), z its
    /// distance along the view direction in metres. A point behind the camera (z negative) comes out mirrored
    /// through the centre, so test z before using x and y.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix());
        float f = FocalScale();
        float z = c.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = c.X * f / Aspect / z;
        float ny = c.Y * f / z;
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, c.Z);
    }

    /// <summary>The ray in world space from the camera's position through a screen point (pixels, origin
    /// bottom-left, Y up; points off the screen give rays outside the view); the direction has unit length.</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        float f = FocalScale();
        float nx = screen.X / Screen.Width * 2f - 1f;
        float ny = screen.Y / Screen.Height * 2f - 1f;
        var local = new Vector3(nx * Aspect / f, ny / f, 1f);
        origin = Transform.Position;
        direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
    }
}
