// MagnetLook: what the player sees of magnet mode: a red horseshoe magnet bobbing over the figure and
// rings that close in on it from the edge of the field, the way coins are pulled in.
//
// Notes:
//   Only looks: the field that pulls the coins is the trigger on the director's magnet marker (under the
//   pelvis), and this component only watches whether that marker is on. The look is its own object, not
//   a child of the tumbling pelvis, so the magnet stays upright over the figure whatever its pose, and
//   the rings always face the camera, whose view they are drawn square to. Each ring starts at the
//   field's radius, shrinks to the body in RingTime seconds and fades in and out on the way, one after
//   another. Hidden, the look costs nothing; shown, five draws. It allocates nothing per frame.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The magnet mode's look: a magnet over the figure and rings closing in on it.</summary>
public sealed class MagnetLook : Component
{
    /// <summary>Seconds a ring takes from the field's edge to the body.</summary>
    public const float RingTime = 0.9f;

    /// <summary>The radius a ring starts at (the field's) and ends at, in metres.</summary>
    public float outer = 3.5f, inner = 0.5f;

    /// <summary>The director's magnet marker, whose being on is magnet mode.</summary>
    public SceneObject? marker;

    /// <summary>The body the look follows (the pelvis).</summary>
    public Transform? follow;

    /// <summary>The horseshoe over the figure.</summary>
    public Transform? magnet;

    /// <summary>The rings, and each one's material (its alpha fades).</summary>
    public Transform[] rings = Array.Empty<Transform>();

    /// <summary>Each ring's material.</summary>
    public Material[] ringLooks = Array.Empty<Material>();

    static readonly Color Red = new(1f, 0.25f, 0.3f);
    static readonly Quaternion RingUp = MathX.Euler(90f, 0f, 0f);
    float time;
    bool on;

    /// <summary>Whether the look is showing.</summary>
    public bool Showing => on;

    /// <inheritdoc/>
    protected override void Start() => Show(false);

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        bool want = marker != null && follow != null && marker.ActiveInHierarchy;
        if (want != on) Show(want);
        if (!on) return;
        time += Time.Delta;
        var at = follow!.Position;
        if (magnet != null)
        {
            float bob = MathF.Sin(time * 4f) * 0.08f;
            magnet.SetPositionAndRotation(at + new Vector3(0f, 1.5f + bob, 0f), MathX.Euler(0f, time * 90f, MathF.Sin(time * 3f) * 10f));
        }
        var cam = Camera.Main;
        var facing = (cam != null ? cam.Transform.Rotation : Quaternion.Identity) * RingUp;
        for (int i = 0; i < rings.Length; i++)
        {
            float phase = (time / RingTime + i / (float)rings.Length) % 1f;
            float radius = outer + (inner - outer) * phase * phase * (3f - 2f * phase);
            rings[i].SetPositionAndRotation(at, facing);
            rings[i].LocalScale = new Vector3(radius, radius, radius);
            ringLooks[i].Color = new Color(Red.R, Red.G, Red.B, 0.75f * MathF.Sin(MathF.PI * phase));
        }
    }

    void Show(bool show)
    {
        on = show;
        time = 0f;
        if (magnet != null) magnet.SceneObject.SetActive(show);
        for (int i = 0; i < rings.Length; i++) rings[i].SceneObject.SetActive(show);
    }

    static readonly Lazy<Mesh> ring = new(BuildRing), horseshoe = new(BuildHorseshoe), tips = new(BuildTips);

    /// <summary>A thin ring of radius 1 in the XZ plane (shared).</summary>
    public static Mesh Ring => ring.Value;

    static Mesh BuildRing()
    {
        var k = new MeshKit();
        k.Torus(1f, 0.025f, 0f, 40, 4);
        return k.Build("magnet ring");
    }

    /// <summary>The horseshoe's red bend and legs, standing open end down (shared).</summary>
    public static Mesh Horseshoe => horseshoe.Value;

    static Mesh BuildHorseshoe()
    {
        var k = new MeshKit();
        const int bends = 8;
        const float r = 0.16f, thick = 0.07f;
        for (int i = 0; i < bends; i++)
        {
            float a0 = MathF.PI * i / bends, a1 = MathF.PI * (i + 1) / bends;
            var p0 = new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0f);
            k.Tube(p0, p1, thick, 8, capped: false);
            if (i > 0) k.Blob(p0, new Vector3(thick), 4, 8);
        }
        k.Tube(new Vector3(r, 0f, 0f), new Vector3(r, -0.12f, 0f), thick, 8, capped: false);
        k.Tube(new Vector3(-r, 0f, 0f), new Vector3(-r, -0.12f, 0f), thick, 8, capped: false);
        return k.Build("horseshoe");
    }

    /// <summary>The horseshoe's two silver poles (shared).</summary>
    public static Mesh Tips => tips.Value;

    static Mesh BuildTips()
    {
        var k = new MeshKit();
        k.Tube(new Vector3(0.16f, -0.12f, 0f), new Vector3(0.16f, -0.24f, 0f), 0.072f, 8);
        k.Tube(new Vector3(-0.16f, -0.12f, 0f), new Vector3(-0.16f, -0.24f, 0f), 0.072f, 8);
        return k.Build("horseshoe tips");
    }

    // Build the look for a director's magnet marker and the body it follows.
    public static MagnetLook Build(Scene scene, SceneObject marker, Transform follow, float fieldRadius)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Create("Magnet Look");
        var magnet = SceneKit.Node("Horseshoe", root.Transform);
        magnet.Transform.LocalScale = new Vector3(1.6f);
        magnet.AddComponent(new MeshRenderer { Mesh = Horseshoe, SharedMaterial = new Material(Red, "horseshoe") { Outline = FigureLook.Outline } });
        SceneKit.Node("Poles", magnet.Transform).AddComponent(new MeshRenderer { Mesh = Tips, SharedMaterial = new Material(new Color(0.85f, 0.88f, 0.92f), "horseshoe poles") });
        var rings = new Transform[3];
        var looks = new Material[rings.Length];
        for (int i = 0; i < rings.Length; i++)
        {
            looks[i] = new Material(Red, "magnet ring") { Unlit = true, ForceTransparent = true };
            var o = SceneKit.Node("Ring", root.Transform);
            o.AddComponent(new MeshRenderer { Mesh = Ring, SharedMaterial = looks[i] });
            rings[i] = o.Transform;
        }
        return root.AddComponent(new MagnetLook { marker = marker, follow = follow, magnet = magnet.Transform, rings = rings, ringLooks = looks, outer = fieldRadius });
    }
}
