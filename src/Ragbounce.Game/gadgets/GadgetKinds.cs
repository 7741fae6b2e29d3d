// GadgetKinds: every kind of the "gadgets" list of a stage file, one entry each. An entry is all there is
// to a kind: its name in the stage file, the fields it reads (and how, with their defaults and limits),
// the builder that makes its objects, the census line it counts under, and a trial placement.
//
// Notes:
//   The stage file's reader (GadgetData) refuses a kind not listed here and any field its entry does not
//   list; the scene's builder (GameScene.BuildGadgets) calls the entry's builder for each placed gadget;
//   the census (Census.Placed) counts placements under the entry's census name, and the builder hands
//   that name to the component that does the action, which counts it where the action happens.
//   The trial is a minimal piece of a stage file (members of the stage object) in which the kind does
//   its action when the figure is let fall from the hand (at tuning's hand.pos, [1.35, 12, 0]) onto it;
//   the kinds test plays each trial in a small stage of its own.
//   Pooled gadgets (blocks, doors, balloon men, rockets) and the block groups' launch pads and domino
//   runs are placed by other sections of a stage file and are not listed here.
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Game;

/// <summary>Makes one placed gadget's objects under the stage's "Gadgets" node; census is the name its
/// component counts its action under.</summary>
public delegate void GadgetBuilder(Transform holder, GadgetEntry entry, string census);

/// <summary>One kind of the stage file's gadget list.</summary>
public sealed class GadgetKind
{
    /// <summary>The name a stage file gives it in "kind".</summary>
    public string Name { get; }

    /// <summary>The fields it allows besides "kind", "pos" and "scenery".</summary>
    public IReadOnlyList<string> Fields { get; }

    /// <summary>Reads and checks its fields into the entry (after the fields are known to be allowed).</summary>
    public Action<ContentNode, GadgetEntry>? Read { get; }

    /// <summary>Makes its objects.</summary>
    public GadgetBuilder Build { get; }

    /// <summary>The census line its placements and actions count under.</summary>
    public string Census { get; }

    /// <summary>Members of a stage object placing it (and what it needs) where the figure falls from the hand
    /// onto it and sets it off.</summary>
    public string Trial { get; }

    public GadgetKind(string name, string[] fields, Action<ContentNode, GadgetEntry>? read, GadgetBuilder build, string trial, string? census = null)
    {
        Name = name;
        Fields = fields;
        Read = read;
        Build = build;
        Trial = trial;
        Census = census ?? name;
    }
}

/// <summary>The table of gadget kinds.</summary>
public static class GadgetKinds
{
    static readonly string[] None = Array.Empty<string>();

    /// <summary>Every kind, in the order the content reference lists them.</summary>
    public static readonly IReadOnlyList<GadgetKind> All = new GadgetKind[]
    {
        new("magnet", None, null, GameScene.Magnet,
            """ "gadgets": [{"kind": "magnet", "pos": [1.35, 7, 0]}] """),
        new("coinBurst", new[] { "size" }, (n, e) => e.size = Size(n), GameScene.CoinBurst,
            """ "gadgets": [{"kind": "coinBurst", "pos": [1.35, 6, 0]}] """),
        new("remover", new[] { "size" }, (n, e) => e.size = Size(n), GameScene.Remover,
            """ "gadgets": [{"kind": "remover", "pos": [1.35, 6, 0]}], "coins": [{"pos": [1.35, 6, 0]}] """),
        new("cannon", None, null, GameScene.Cannon,
            """ "gadgets": [{"kind": "cannon", "pos": [1.35, 7, 0]}] """),
        new("carrier", new[] { "to", "time" },
            (n, e) =>
            {
                e.to = n.Vector3("to");
                e.time = n.Float("time", 2f, 0.2f, 20f);
            },
            GameScene.Carrier,
            """ "gadgets": [{"kind": "carrier", "pos": [1.35, 8, 0], "to": [12, 8, 0]}] """),
        new("piece", new[] { "ham" }, (n, e) => e.ham = n.Bool("ham", false), GameScene.Piece,
            """ "gadgets": [{"kind": "piece", "pos": [1.35, 8, 0]}] """),
        new("cluster", new[] { "power", "count" },
            (n, e) =>
            {
                e.power = n.Float("power", 500f, 0f, 100000f);
                e.count = n.Int("count", 6, 1, 27);
            },
            GameScene.Cluster,
            """ "gadgets": [{"kind": "cluster", "pos": [1.35, 7, 0]}] """),
        // A domino run whose starter is under the hand: its dominoes fall onto the flag, which stands where the run's own does.
        new("flag", new[] { "rot" }, (n, e) => e.rot = n.Euler("rot"), GameScene.Flag,
            """
             "pads": [{"group": [{"domino": true, "pos": [2.55, 4, 0]}], "pos": [0, 0, 0]}],
             "gadgets": [{"kind": "flag", "pos": [9.45, 4, -1], "rot": [0, 0, -90]}]
            """),
        // The hook's head waits at the rail's left end, 11 before the rail's middle.
        new("grapple", None, null, GameScene.Grapple,
            """ "gadgets": [{"kind": "grapple", "pos": [12.35, 8, 0]}] """),
        // Hooks a metre apart, so one is always within reach of the falling body.
        new("conveyor", new[] { "length", "count" },
            (n, e) =>
            {
                e.length = n.Float("length", 12f, 2f, 200f);
                e.count = n.Int("count", 3, 1, 20);
            },
            GameScene.Conveyor,
            """ "gadgets": [{"kind": "conveyor", "pos": [-4.65, 8, 0], "count": 12}] """),
        new("teleporter", new[] { "exit" }, (n, e) => e.exit = n.Vector3("exit"), GameScene.Teleporter,
            """ "gadgets": [{"kind": "teleporter", "pos": [1.35, 7, 0], "exit": [12, 7, 0]}] """),
        new("portal", new[] { "exit", "button" },
            (n, e) =>
            {
                e.exit = n.Vector3("exit");
                e.button = n.Vector3("button");
            },
            GameScene.Portal,
            """ "gadgets": [{"kind": "portal", "pos": [1.35, 4, 0], "button": [1.35, 8, 0], "exit": [12, 4, 0]}] """),
        new("sling", None, null, GameScene.Sling,
            """ "gadgets": [{"kind": "sling", "pos": [1.35, -6, 0]}] """),
        new("gears", None, null, GameScene.Gears,
            """ "gadgets": [{"kind": "gears", "pos": [1.35, 7, 0]}] """),
        new("ufo", new[] { "points", "use" },
            (n, e) =>
            {
                e.use = n.Bool("use", true);
                foreach (var p in n.Objects("points", 1))
                {
                    p.AllowOnly("pos");
                    e.points.Add(p.Vector3("pos"));
                }
            },
            GameScene.Ufo,
            """ "gadgets": [{"kind": "ufo", "pos": [1.35, 20, 6], "points": [{"pos": [1.35, 20, 6]}, {"pos": [8, 22, 6]}]}] """),
        // The body knocks the ham piece up and back, into the sensor.
        new("hitSensor", new[] { "type" }, (n, e) => e.type = n.Int("type", 1, 2), GameScene.HitSensor,
            """ "gadgets": [{"kind": "piece", "pos": [1.35, 8, 0], "ham": true}, {"kind": "hitSensor", "pos": [-1.1, 3.6, 0], "type": 1}] """),
        // The drone rides with the pelvis and finds the pad its aim meets.
        new("drone", new[] { "rot" }, (n, e) => e.rot = n.Has("rot") ? n.Euler("rot") : MathX.Euler(GadgetData.DroneAim), GameScene.Drone,
            """ "gadgets": [{"kind": "drone", "pos": [1.35, 12, 0]}], "pads": [{"type": "normal", "pos": [8, 0, 0], "width": 3}] """),
    };

    static readonly Dictionary<string, GadgetKind> byName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>The kind of a name, or null.</summary>
    public static GadgetKind? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The names, in table order.</summary>
    public static IEnumerable<string> Names => All.Select(k => k.Name);

    // A volume's size: every side above 0, default 4 × 4 × 4.
    static System.Numerics.Vector3 Size(ContentNode n) => n.Has("size") ? GadgetData.Positive(n, "size") : new System.Numerics.Vector3(4f, 4f, 4f);
}
