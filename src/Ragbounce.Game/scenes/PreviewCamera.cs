// PreviewCamera: a hidden hook for close-up screenshots: RAGBOUNCE_PREVIEW_CAMERA moves the game's
// camera after the director has placed it, and can hold the game still at a chosen moment.
//
// Notes:
//   The value is a view, optionally followed by "@" and a moment: "figure" looks at the pelvis from 3.6
//   units back along the game camera's own line of sight, so the sky behind the figure is the one the
//   game shows; "side" from the same distance across the stage, the figure in profile; "front" from the same distance
//   ahead of it, face on; "head" and "face" look at the head from 2.4 units, along the game camera's line
//   of sight and from the front; "top" looks straight down from 14 units above the pelvis, the stage's forward (+X) up on
//   the screen, the way the game camera sees a pad's mat; "padK" looks straight down from 6 units above
//   the Kth pad of the stage (counted along +X from 1), the same way round. Moments: "land" stops game time at the first
//   landing's squash, "landN" at the Nth; "launch" a quarter second after the pelvis first flies faster
//   than 30 units per second. A held game stops game time, so run such a window with --frames.
//   The camera is moved only for the drawing: the game's pose is put back at the start of the next frame,
//   so touches, the bot and the director's follow work as in a plain run. Without the variable the
//   component does nothing.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Moves the camera for close-up screenshots when RAGBOUNCE_PREVIEW_CAMERA asks for it.</summary>
internal sealed class PreviewCamera : Component
{
    string view = "";
    int landing;
    bool onLaunch, held;
    float launchedFor = -1f;
    Quaternion gameRotation;
    Transform? pad;
    Vector3 keptPosition;
    Quaternion keptRotation;
    Action? giveBack;

    /// <inheritdoc/>
    protected override void Start()
    {
        var value = Environment.GetEnvironmentVariable("RAGBOUNCE_PREVIEW_CAMERA") ?? "";
        int at = value.IndexOf('@');
        view = at < 0 ? value : value[..at];
        var moment = at < 0 ? "" : value[(at + 1)..];
        if (moment == "launch") onLaunch = true;
        else if (moment.StartsWith("land", StringComparison.Ordinal))
            landing = moment.Length == 4 ? 1 : int.TryParse(moment.AsSpan(4), out int n) && n > 0 ? n : 1;
        gameRotation = Transform.Rotation;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (view.Length == 0) return;
        var main = MainSystem.inst;
        if (main == null || main.playerRigs.Count == 0) return;
        var hip = main.ReturnHip().Position;
        // The game's own pose goes back at the start of the next frame, before the touches are routed
        // through the camera (and the touch area that rides on it) and before the director moves it on.
        keptPosition = Transform.Position;
        keptRotation = Transform.Rotation;
        giveBack ??= () => Transform.SetPositionAndRotation(keptPosition, keptRotation);
        MainThread.Post(giveBack);
        switch (view)
        {
            case "figure":
                Closeup(hip, gameRotation);
                break;
            case "side":
                Closeup(hip, MathX.Euler(4f, 0f, 0f));
                break;
            case "front":
                Closeup(hip, MathX.Euler(4f, -90f, 0f));
                break;
            case "head":
                Closeup(main.ReturnHead().Position, gameRotation, 2.4f);
                break;
            case "face":
                Closeup(main.ReturnHead().Position, MathX.Euler(4f, -90f, 0f), 2.4f);
                break;
            case "top":
                Transform.SetPositionAndRotation(hip + new Vector3(0f, 14f, 0f), Down);
                break;
            default:
                if (view.StartsWith("pad", StringComparison.Ordinal) && int.TryParse(view.AsSpan(3), out int k))
                {
                    pad ??= FindPad(main, k);
                    if (pad != null) Transform.SetPositionAndRotation(pad.Position + new Vector3(0f, 6f, 0f), Down);
                }
                break;
        }
        if (!held) Hold(main);
    }

    // Look at a point (the pelvis, or the head) from some units back along a line of sight.
    void Closeup(Vector3 at, Quaternion rotation, float distance = 3.6f)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Transform.SetPositionAndRotation(at - forward * distance + new Vector3(0f, distance * 0.07f, 0f), rotation);
    }

    // Looking straight down with +X up on the screen.
    static readonly Quaternion Down = MathX.Euler(90f, 90f, 0f);

    // The kth pad of the stage being played, counted along +X from 1.
    static Transform? FindPad(MainSystem main, int k)
    {
        if (main.nowStage == null) return null;
        var pads = new List<Jumper>();
        main.nowStage.GetComponentsInChildren(pads);
        pads.RemoveAll(j => j.parent != j);
        pads.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        return k >= 1 && k <= pads.Count ? pads[k - 1].Transform : null;
    }

    // Stop game time once the asked-for moment has come.
    void Hold(MainSystem main)
    {
        var look = main.playerObj.GetComponent<FigureLook>();
        if (landing > 0 && look != null && look.Landings >= landing && look.Squash > 0f) held = true;
        if (onLaunch)
        {
            if (launchedFor < 0f && main.playerRigs[0].Velocity.Length() > 30f) launchedFor = 0f;
            else if (launchedFor >= 0f && (launchedFor += Time.Delta) >= 0.25f) held = true;
        }
        if (held) Time.TimeScale = 0f;
    }
}
