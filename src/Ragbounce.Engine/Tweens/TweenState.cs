// TweenState: one pooled tween: what it animates, from where to where, and its clock.
//
// Notes:
//   A state is rented from TweenManager's pool and handed back when the tween ends; the Version grows at
//   every hand-back, which is what makes old Tween handles go quiet.
//   Start values are read when the tween begins (after its delay, or when its sequence reaches it), so a
//   tween queued behind another starts from wherever the first one left the value.
//   Apply is one switch over the animated property: no virtual calls, no delegates of our own, no boxing.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>What a tween writes to.</summary>
internal enum TweenProperty
{
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    Rotation,
    LocalRotation,
    EulerRotation,
    LocalEulerRotation,
    LocalScale,
    PunchLocalScale,
    PunchLocalPosition,
    FieldOfView,
    ImageAlpha,
    ImageColor,
    GroupAlpha,
    FloatValue,
    VectorValue,
    ColorValue,
}

/// <summary>The pooled data and clock of one tween.</summary>
internal sealed class TweenState
{
    public readonly int Slot;
    public int Version;
    public bool InUse;
    public int ActiveIndex = -1;
    public SequenceState? Parent;

    public TweenProperty Property;
    public object? Target;
    public SceneObject? Owner;
    public int Axis;
    public bool Relative;
    public Vector4 From, To, By;
    public Quaternion RotationFrom, RotationTo;
    public Vector3 PunchAmount;
    public int Vibrato;
    public float Elasticity;
    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Vector3>? GetVector;
    public Action<Vector3>? SetVector;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;

    public float Duration, Delay;
    public Ease Ease;
    public int Loops;
    public LoopMode LoopMode;
    public double Elapsed;
    public bool Started, Paused;
    // The frame whose tween phase leaves the clock still: it was made during that frame, at its game time.
    public int StillFrame = -1;
    public Action? OnDone;

    public TweenState(int slot) => Slot = slot;

    /// <summary>Seconds from the start (after the delay) to the end of the last loop; infinity when it loops forever.</summary>
    public double ActiveSeconds => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    // Set every field to a fresh tween's defaults (the slot and version stay).
    public void Reset()
    {
        Parent = null;
        Target = null;
        Owner = null;
        Axis = 0;
        Relative = false;
        From = To = By = default;
        RotationFrom = RotationTo = Quaternion.Identity;
        PunchAmount = default;
        Vibrato = 10;
        Elasticity = 1f;
        GetFloat = null;
        SetFloat = null;
        GetVector = null;
        SetVector = null;
        GetColor = null;
        SetColor = null;
        Duration = Delay = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        Elapsed = 0;
        Started = Paused = false;
        StillFrame = -1;
        OnDone = null;
    }

    // Read the start value from the target and work out the end value.
    public void Begin()
    {
        Started = true;
        switch (Property)
        {
            case TweenProperty.Position: From = V4(((Transform)Target!).Position); break;
            case TweenProperty.LocalPosition: From = V4(((Transform)Target!).LocalPosition); break;
            case TweenProperty.PositionAxis: From.X = Component(((Transform)Target!).Position, Axis); break;
            case TweenProperty.LocalPositionAxis: From.X = Component(((Transform)Target!).LocalPosition, Axis); break;
            case TweenProperty.Rotation: RotationFrom = ((Transform)Target!).Rotation; break;
            case TweenProperty.LocalRotation: RotationFrom = ((Transform)Target!).LocalRotation; break;
            case TweenProperty.EulerRotation: BeginEuler(((Transform)Target!).EulerAngles); break;
            case TweenProperty.LocalEulerRotation: BeginEuler(((Transform)Target!).LocalEulerAngles); break;
            case TweenProperty.LocalScale: From = V4(((Transform)Target!).LocalScale); break;
            case TweenProperty.PunchLocalScale: From = V4(((Transform)Target!).LocalScale); break;
            case TweenProperty.PunchLocalPosition: From = V4(((Transform)Target!).LocalPosition); break;
            case TweenProperty.FieldOfView: From.X = ((Camera)Target!).FieldOfView; break;
            case TweenProperty.ImageAlpha: From.X = ((Image)Target!).Color.A; break;
            case TweenProperty.ImageColor: From = V4(((Image)Target!).Color); break;
            case TweenProperty.GroupAlpha: From.X = ((CanvasGroup)Target!).Alpha; break;
            case TweenProperty.FloatValue: From.X = GetFloat!(); break;
            case TweenProperty.VectorValue: From = V4(GetVector!()); break;
            case TweenProperty.ColorValue: From = V4(GetColor!()); break;
        }
        if (Relative) To = From + By;
    }

    // Write the value at a time since the start (delay excluded); true once the last loop has ended.
    public bool Advance(double seconds)
    {
        double total = ActiveSeconds;
        if (Duration <= 0f || seconds >= total)
        {
            ApplyEnd();
            return true;
        }
        long run = (long)Math.Floor(seconds / Duration);
        float u = (float)((seconds - run * (double)Duration) / Duration);
        if (LoopMode == LoopMode.Yoyo && (run & 1) == 1) u = 1f - u;
        Apply(u);
        return false;
    }

    // Write the value the tween ends on: the end value, or the start after an even number of yoyo runs.
    public void ApplyEnd()
    {
        bool backAtStart = LoopMode == LoopMode.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Apply(backAtStart ? 0f : 1f);
    }

    // Write the value at linear progress u (0..1) of one run.
    void Apply(float u)
    {
        float p = Easing.Evaluate(Ease, u);
        switch (Property)
        {
            case TweenProperty.Position: ((Transform)Target!).Position = V3(Mix(From, To, p)); break;
            case TweenProperty.LocalPosition: ((Transform)Target!).LocalPosition = V3(Mix(From, To, p)); break;
            case TweenProperty.PositionAxis:
            {
                var t = (Transform)Target!;
                t.Position = WithComponent(t.Position, Axis, Mix(From.X, To.X, p));
                break;
            }
            case TweenProperty.LocalPositionAxis:
            {
                var t = (Transform)Target!;
                t.LocalPosition = WithComponent(t.LocalPosition, Axis, Mix(From.X, To.X, p));
                break;
            }
            case TweenProperty.Rotation: ((Transform)Target!).Rotation = Turn(p); break;
            case TweenProperty.LocalRotation: ((Transform)Target!).LocalRotation = Turn(p); break;
            case TweenProperty.EulerRotation: ((Transform)Target!).Rotation = TurnEuler(p); break;
            case TweenProperty.LocalEulerRotation: ((Transform)Target!).LocalRotation = TurnEuler(p); break;
            case TweenProperty.LocalScale: ((Transform)Target!).LocalScale = V3(Mix(From, To, p)); break;
            case TweenProperty.PunchLocalScale: ((Transform)Target!).LocalScale = V3(From) + PunchAmount * Easing.Punch(p, Vibrato, Elasticity); break;
            case TweenProperty.PunchLocalPosition: ((Transform)Target!).LocalPosition = V3(From) + PunchAmount * Easing.Punch(p, Vibrato, Elasticity); break;
            case TweenProperty.FieldOfView: ((Camera)Target!).FieldOfView = Mix(From.X, To.X, p); break;
            case TweenProperty.ImageAlpha:
            {
                var image = (Image)Target!;
                image.Color = image.Color.WithAlpha(Mix(From.X, To.X, p));
                break;
            }
            case TweenProperty.ImageColor: ((Image)Target!).Color = ToColor(Mix(From, To, p)); break;
            case TweenProperty.GroupAlpha: ((CanvasGroup)Target!).Alpha = Mix(From.X, To.X, p); break;
            case TweenProperty.FloatValue: SetFloat!(Mix(From.X, To.X, p)); break;
            case TweenProperty.VectorValue: SetVector!(V3(Mix(From, To, p))); break;
            case TweenProperty.ColorValue: SetColor!(ToColor(Mix(From, To, p))); break;
        }
    }

    // Per-axis Euler travel from the current angles toward the target angles held in To.
    void BeginEuler(Vector3 current)
    {
        From = V4(current);
        To = new Vector4(current.X + ShortTurn(To.X - current.X), current.Y + ShortTurn(To.Y - current.Y), current.Z + ShortTurn(To.Z - current.Z), 0f);
    }

    Quaternion Turn(float p)
    {
        if (p == 1f) return RotationTo;
        if (p == 0f) return RotationFrom;
        return Quaternion.Slerp(RotationFrom, RotationTo, p);
    }

    Quaternion TurnEuler(float p)
    {
        // The end is the exact target orientation, not angles that differ from it by whole turns.
        if (p == 1f) return RotationTo;
        return MathX.Euler(V3(Mix(From, To, p)));
    }

    // An angle difference in degrees brought into [-180, 180], keeping the sign of an exact half turn.
    static float ShortTurn(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    // Blends written so that p = 0 gives a and p = 1 gives b exactly.
    static float Mix(float a, float b, float p) => a * (1f - p) + b * p;

    static Vector4 Mix(Vector4 a, Vector4 b, float p) => a * (1f - p) + b * p;

    static Vector4 V4(Vector3 v) => new(v, 0f);

    static Vector4 V4(Color c) => new(c.R, c.G, c.B, c.A);

    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
