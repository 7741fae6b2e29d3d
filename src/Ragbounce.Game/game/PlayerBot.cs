// PlayerBot: plays the game through the one touch, like a person: it taps to start, holds to carry the
// body towards the next pad and lets go where the brake will leave it above that pad, and taps the
// clear panel's and the restart panel's buttons.
//
// Notes:
//   The bot only reads the scene (positions, velocities, which panel shows) and writes touches to a
//   ScriptedInputBackend before each frame; it never moves the body or changes game state itself.
//   Where to let go: after a release the brake slows the body for 0.75 s and then pins it to vertical
//   motion, so it travels on by about StopSeconds × its forward speed, a little more when it is fast (the
//   brake pulls the pelvis only, and the limbs drag it on). The bot holds while the pad it aims
//   at is farther than that, and only while the body is high enough above that pad to get there.
//   Trap pads push the body off its line and reverse pads throw it down, so the bot aims past both.
//   A body resting on a pad that does not launch it (a spent reverse pad) is walked off with a hold; on a
//   mini pad, whose hops never carry it anywhere, the walk starts with the first hop.
//   The bot aims at every pad of the stage, numbered or not: an unnumbered mini pad in a block group
//   still hops the body and ends the combo, so it is a pad to land on like any other.
//   Carried past the aimed pad (a cannon, a grapple) the bot aims at the next pad ahead; let go low over a
//   gap with too little time for an ordinary hold, it holds anyway, since not holding is a sure fall.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A player bot that drives the game through scripted touches.</summary>
public sealed class PlayerBot
{
    /// <summary>How far the body travels after a release, in seconds of its forward speed.</summary>
    public float StopSeconds { get; set; } = 0.5f;

    /// <summary>How close to the pad's centre the bot tries to stop, in units.</summary>
    public float Tolerance { get; set; } = 0.35f;

    /// <summary>How far past a pad's centre the body must be before the bot counts the pad as passed, in units.</summary>
    const float PassedMargin = 1.8f;

    /// <summary>How far from a pad's centre a landing still counts as on the pad, in units.</summary>
    const float PadReach = 1.2f;

    readonly ScriptedInputBackend input;
    bool held;
    double nextTapAt;
    int tapState;
    Vector2 tapAt;
    float fromX = float.NaN;
    bool releasedThisFlight;
    double lowSince = -1;
    bool walking;
    readonly List<Jumper> found = new(64); // room for the biggest stage, so a stage change grows nothing
    readonly List<Jumper> pads = new(64);
    SceneObject? padsOf;

    /// <summary>The pad the bot aims at (diagnostics).</summary>
    public Jumper? Target { get; private set; }

    // Make a bot that touches through the given input backend.
    public PlayerBot(ScriptedInputBackend input) => this.input = input;

    // Decide this frame's touch; call before each frame.
    public void Step(EngineLoop engine)
    {
        var main = MainSystem.inst;
        var slider = SliderSystem.inst;
        if (main == null || main.IsDestroyed || slider == null || main.playerRigs.Count == 0) return;
        double now = Time.GameTimeAsDouble;

        if (tapState == 1)
        {
            input.Up();
            tapState = 0;
            nextTapAt = now + 0.4;
            return;
        }

        if (main.clear.ActiveInHierarchy && main.ending)
        {
            Release();
            TapButton(main.clear, "Next", now);
            return;
        }
        if (main.restartBtn.ActiveInHierarchy)
        {
            Release();
            TapButton(main.restartBtn, "Restart", now);
            return;
        }
        if (!main.play)
        {
            Release();
            ForgetFlight();
            if (!slider.controlSwitch && now >= nextTapAt) Tap(ScreenCentre(), now);
            return;
        }
        if (main.final || slider.controlSwitch)
        {
            Release();
            return;
        }
        Steer(main);
    }

    void Steer(MainSystem main)
    {
        var hip = main.ReturnHip().Position;
        var v = main.hipRig.Velocity;
        var stage = main.nowStage;
        if (stage == null) return;
        if (stage != padsOf) CollectPads(stage);

        // Low over a pad: that pad is where this flight starts.
        var below = PadNear(pads, hip);
        if (below != null)
        {
            fromX = below.Transform.Position.X;
            releasedThisFlight = false;
        }
        if (float.IsNaN(fromX)) fromX = hip.X;

        Target = NextPad(pads, fromX);
        // Carried past the pad it aimed at without landing (a cannon shot, a grapple throw, a portal): this
        // flight now starts where the body is, and the pad to make is the next one ahead of it. A conveyor
        // hook's ride is left alone: the body is let go near the end and lands from there.
        if (Target != null && !main.ReturnHook() && hip.X > Target.Transform.Position.X + PassedMargin)
        {
            // A pad up to a unit behind is still under the body (a conveyor lets go right above its end pad).
            fromX = hip.X - 2f;
            releasedThisFlight = false;
            Target = NextPad(pads, fromX);
        }
        if (Target == null)
        {
            Release();
            return;
        }
        var pad = Target.Transform.Position;
        float ahead = pad.X - hip.X;
        float stop = StopDistance(MathF.Max(0f, v.X));
        float height = hip.Y - pad.Y;
        // Time until the body comes down to the pad's height, from its vertical speed and gravity.
        float g = MathF.Max(1f, -Physics.Gravity.Y);
        float fall = (v.Y + MathF.Sqrt(MathF.Max(0f, v.Y * v.Y + 2f * g * MathF.Max(0f, height)))) / g;
        bool enoughTime = fall > 0.9f && height > 1.5f;
        float short_ = ahead - stop;

        // Resting or hopping low on a pad for a while: walk off towards the target.
        double now = Time.GameTimeAsDouble;
        if (below != null && v.Y < 12f) { if (lowSince < 0) lowSince = now; }
        else lowSince = -1;
        if (lowSince >= 0 && now - lowSince > 0.8) walking = true;
        // A mini pad only hops the body in place: walk off it as soon as the first hop lifts it.
        if (below != null && PadTypes.Of(below.type) is { HopsInPlace: true } && v.Y > 0f) walking = true;
        // A walk stays low, so the body comes down almost where it is let go: it walks to the pad's middle.
        if (walking && (ahead - MathF.Max(0f, v.X) * 0.15f <= Tolerance || (below == null && height > 3f))) walking = false;

        // One hold per flight, unless the body is about to come down well short of the pad.
        // Coming down short of the pad's edge with no time for a proper hold (let go by a grapple or a
        // carrier low over the gap): holding is the only way to get there, so hold to the end.
        bool landsShort = below == null && !releasedThisFlight && hip.X > fromX + PadReach && height > 0f
            && ahead - MathF.Max(0f, v.X) * fall > PadReach;
        bool want = walking || landsShort || (enoughTime && (releasedThisFlight ? short_ > 1.5f : short_ > Tolerance));
        if (want) Hold();
        else if (held)
        {
            Release();
            releasedThisFlight = true;
        }
    }

    // Drop what the bot knew of the last flight: a new try starts from the hand, wherever the last one ended.
    void ForgetFlight()
    {
        fromX = float.NaN;
        releasedThisFlight = false;
        lowSince = -1;
        walking = false;
        Target = null;
    }

    // How far the body travels after a release at a forward speed, in units: the brake holds a push's
    // speed (up to 9 units/s) in StopSeconds, a cannon shot's 20 units/s takes about a tenth longer.
    float StopDistance(float vx) => vx * (StopSeconds + 0.007f * MathF.Max(0f, vx - 9f));

    // Gather every pad of a stage, numbered or not (an unnumbered mini pad in a block group still hops the
    // body), leaving out the solid tops that carry a pad's type under it. Runs once per stage.
    void CollectPads(SceneObject stage)
    {
        padsOf = stage;
        found.Clear();
        pads.Clear();
        stage.GetComponentsInChildren(found, true);
        foreach (var j in found)
            if (j.parent == j) pads.Add(j);
    }

    // The active pad the body is low over, if any.
    static Jumper? PadNear(List<Jumper> pads, Vector3 hip)
    {
        foreach (var j in pads)
        {
            if (!j.SceneObject.ActiveInHierarchy) continue;
            var p = j.Transform.Position;
            if (MathF.Abs(p.X - hip.X) < 1.8f && hip.Y - p.Y < 3f && hip.Y - p.Y > -1f) return j;
        }
        return null;
    }

    // The pad ahead to aim at: the nearest active pad past the given X, skipping the types the bot does not aim for.
    static Jumper? NextPad(List<Jumper> pads, float fromX)
    {
        Jumper? best = null;
        float bestX = float.MaxValue;
        foreach (var j in pads)
        {
            if (!j.SceneObject.ActiveInHierarchy || PadTypes.Of(j.type) is { BotAims: false }) continue;
            float px = j.Transform.Position.X;
            if (px > fromX + 1f && px < bestX)
            {
                bestX = px;
                best = j;
            }
        }
        return best;
    }

    void Hold()
    {
        if (held) return;
        input.Down(ScreenCentre());
        held = true;
    }

    void Release()
    {
        if (!held) return;
        input.Up();
        held = false;
    }

    void Tap(Vector2 at, double now)
    {
        if (now < nextTapAt) return;
        tapAt = at;
        input.Down(tapAt);
        tapState = 1;
    }

    void TapButton(SceneObject panel, string name, double now)
    {
        var button = FindButton(panel.Transform, name);
        if (button == null) return;
        var g = button.GetComponent<Graphic>();
        if (g == null) return;
        var r = g.GetScreenRect();
        // Screen rectangles are bottom-left based; touches use the same frame.
        Tap(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f), now);
    }

    static Button? FindButton(Transform t, string name)
    {
        var b = t.SceneObject.GetComponent<Button>();
        if (b != null && t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy) return b;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindButton(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    static Vector2 ScreenCentre() => new(Screen.Width * 0.5f, Screen.Height * 0.45f);
}
