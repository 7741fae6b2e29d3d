// PadTypes: every trampoline pad type, one entry each. An entry is all there is to a type: its name in
// the stage file, the colour of its mat, the mark drawn on the mat, what the body landing on it does,
// when it re-arms, and what the player bot makes of it.
//
// Notes:
//   A type's number (Jumper.type) is its index here, so a new type goes at the end. Stage files name
//   types, and the stage file's reader (StageFile) takes the names from this table; the stage builder
//   (GameScene.BuildPad) colours and marks the mat from the entry, the pad (Jumper) launches by it, and
//   the stage editor's palette offers every entry. The numbers the code singles out are Jumper's
//   constants (Jumper.Normal ... Jumper.Returner), each the index of its entry.
//   A mark is a signed distance (negative inside) in mat units: -1..1 across the mat, +Y forward along
//   the stage (the way the body travels, up on the screen), +X across it, to the right; holes, where a mark has them, are cut back to the
//   mat's colour. PadDressing bakes each mark with its colour into the mat's texture.
//   Land runs on a contact of the pelvis ("Player") while the pad is armed; a type that waits for the
//   launch does nothing (and stays armed) while another launch is in progress.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Game;

/// <summary>One pad type.</summary>
public sealed class PadType
{
    /// <summary>Its name in stage files.</summary>
    public required string Name { get; init; }

    /// <summary>Its mat's colour, the same in every stage look.</summary>
    public required Color Color { get; init; }

    /// <summary>The signed distance to its mark (negative inside).</summary>
    public required Func<Vector2, float> Mark { get; init; }

    /// <summary>The signed distance to the holes in its mark, if it has any.</summary>
    public Func<Vector2, float>? MarkHoles { get; init; }

    /// <summary>What the pelvis landing on the armed pad does.</summary>
    public required Action<Jumper, MainSystem> Land { get; init; }

    /// <summary>Touched while a launch is in progress, it does nothing and stays armed.</summary>
    public bool WaitsForLaunch { get; init; }

    /// <summary>It re-arms as the pelvis leaves it (the others 2 s after).</summary>
    public bool RearmsAtOnce { get; init; }

    /// <summary>The player bot aims for it (it does not aim for pads that throw the body off its line).</summary>
    public bool BotAims { get; init; } = true;

    /// <summary>It only hops the body in place: the bot walks off it at the first hop.</summary>
    public bool HopsInPlace { get; init; }
}

/// <summary>The table of pad types.</summary>
public static class PadTypes
{
    /// <summary>Every type; its index is its number.</summary>
    public static readonly IReadOnlyList<PadType> All = new PadType[]
    {
        new()
        {
            Name = "normal", Color = new(0.20f, 0.55f, 1.00f), // blue
            Mark = p => MathF.Min(PadDressing.Circle(p, Vector2.Zero, 0.13f), MathF.Abs(p.Length() - 0.42f) - 0.06f), // a target ring
            Land = (pad, main) => pad.RedOrNormal(main, red: false),
            WaitsForLaunch = true,
        },
        new()
        {
            Name = "trap", Color = new(0.45f, 0.20f, 0.55f), // plum
            Mark = p => MathF.Min(PadDressing.Circle(p, new Vector2(0f, 0.1f), 0.34f), PadDressing.Box(p, new Vector2(0f, -0.2f), new Vector2(0.2f, 0.14f))), // a skull
            MarkHoles = p => MathF.Min(MathF.Min(PadDressing.Circle(p, new Vector2(-0.14f, 0.08f), 0.1f), PadDressing.Circle(p, new Vector2(0.14f, 0.08f), 0.1f)),
                PadDressing.Polygon(p, SkullNose)), // its eyes and nose
            Land = (pad, main) =>
            {
                pad.checker = true;
                main.Jumper_Trap(pad.Transform);
                Log.Info("Trap");
            },
            BotAims = false,
        },
        new()
        {
            Name = "mini", Color = new(0.12f, 0.12f, 0.14f), // black
            Mark = p => MathF.Min(PadDressing.Circle(p, Vector2.Zero, 0.12f), MathF.Abs(p.Length() - 0.3f) - 0.035f), // a small dot in a thin ring
            Land = (pad, _) =>
            {
                pad.checker = true;
                pad.MiniCheckLater();
            },
            WaitsForLaunch = true,
            RearmsAtOnce = true,
            HopsInPlace = true,
        },
        new()
        {
            Name = "power", Color = new(1.00f, 0.60f, 0.10f), // orange
            Mark = p => PadDressing.Polygon(p, Flame),
            Land = (pad, main) =>
            {
                pad.checker = true;
                pad.Press();
                pad.Shake();
                if (pad.combo)
                {
                    main.Jumper_power();
                }
                else
                {
                    main.ComboUpdater(pad.jumperNum - main.lastJumper);
                    main.ComboUpdater(1);
                    main.Jumper_power();
                    pad.combo = true;
                }
            },
        },
        new()
        {
            Name = "red", Color = new(0.95f, 0.16f, 0.20f),
            Mark = p => PadDressing.Polygon(p, Bolt), // a lightning bolt
            Land = (pad, main) => pad.RedOrNormal(main, red: true),
            WaitsForLaunch = true,
        },
        new()
        {
            Name = "final", Color = new(1.00f, 0.84f, 0.15f), // gold
            Mark = p => PadDressing.Star(p, 0.52f, 0.22f, 5),
            Land = (pad, main) =>
            {
                pad.checker = true;
                pad.audioSource?.Play();
                main.final = true;
                main.FinalJumper();
                pad.Press();
            },
        },
        new()
        {
            Name = "reverse", Color = new(0.10f, 0.75f, 0.75f), // teal
            Mark = p => MathF.Min(PadDressing.Chevron(p, new Vector2(0f, -0.16f)), PadDressing.Chevron(p, new Vector2(0f, 0.2f))), // a double chevron forward
            Land = (pad, main) =>
            {
                pad.checker = true;
                main.Jumper_Reverse();
            },
            RearmsAtOnce = true,
            BotAims = false,
        },
        new()
        {
            Name = "smasher", Color = new(0.55f, 0.58f, 0.62f), // steel
            Mark = p => PadDressing.Star(p, 0.55f, 0.26f, 8), // a burst
            Land = (pad, main) =>
            {
                pad.checker = true;
                pad.Press();
                pad.ShakeParent();
                main.BreakBreak();
                main.Jumper_Smasher();
                main.ComboUpdater(1);
            },
        },
        new()
        {
            Name = "returner", Color = new(0.35f, 0.85f, 0.30f), // green
            Mark = p => MathF.Min(PadDressing.Segment(p, new Vector2(-0.45f, -0.25f), new Vector2(0.1f, -0.25f)) - 0.09f,
                MathF.Min(PadDressing.Segment(p, new Vector2(0.1f, -0.25f), new Vector2(0.2f, 0.1f)) - 0.09f,
                    PadDressing.Polygon(p, ArrowHead))), // an arrow forward, turned up at its head
            Land = (pad, main) =>
            {
                pad.checker = true;
                main.Jumper_Returner();
            },
            RearmsAtOnce = true,
        },
    };

    /// <summary>The type of a number, or null for a number no type has.</summary>
    public static PadType? Of(int type) => (uint)type < (uint)All.Count ? All[type] : null;

    /// <summary>The number of a type's name, or -1.</summary>
    public static int Number(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Name == name) return i;
        return -1;
    }

    /// <summary>The names, by number.</summary>
    public static IEnumerable<string> Names => All.Select(t => t.Name);

    static readonly Vector2[] SkullNose = { new(0f, -0.06f), new(-0.05f, -0.14f), new(0.05f, -0.14f) };
    static readonly Vector2[] Flame =
    {
        new(0f, -0.48f), new(0.26f, -0.4f), new(0.37f, -0.2f), new(0.36f, 0.02f), new(0.27f, 0.24f), new(0.21f, 0.1f),
        new(0.14f, 0.3f), new(0.04f, 0.56f), new(-0.07f, 0.3f), new(-0.15f, 0.4f), new(-0.27f, 0.16f), new(-0.36f, -0.06f),
        new(-0.34f, -0.28f), new(-0.22f, -0.42f),
    };
    static readonly Vector2[] Bolt = { new(0.08f, 0.55f), new(-0.3f, -0.04f), new(-0.02f, -0.04f), new(-0.12f, -0.55f), new(0.3f, 0.08f), new(0.02f, 0.08f) };
    static readonly Vector2[] ArrowHead = { new(0.22f, 0.5f), new(-0.05f, 0.12f), new(0.45f, 0.08f) };
}
