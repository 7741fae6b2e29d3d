// GadgetData: a stage's gadgets as authored (the "gadgets" list of a stage file), checked on load.
//
// Notes:
//   Each entry names its kind ("kind") and the fields that kind reads; a field another kind reads, or
//   one no kind reads, is refused, so a typo never silently does nothing. Positions are world space.
//   Any entry may carry "scenery": true, for a gadget that is there for the look: the stage's census
//   leaves it out of what the stage places (nothing in play is expected of it).
//   The format is documented in content/README.md under "gadgets".
using System.Numerics;

namespace Ragbounce.Game.Content;

/// <summary>One gadget as authored; only the fields its kind reads are meaningful.</summary>
public sealed class GadgetEntry
{
    public string kind = "";
    public Vector3 pos;
    public Vector3 size = new(3f, 3f, 3f);
    public Quaternion rot = Quaternion.Identity;
    public Vector3 to, exit, button;
    public float time = 2f, power = 500f, length = 12f;
    public int count = 3, type = 1;
    public bool ham, use = true;
    /// <summary>Marked as scenery: the stage's census leaves it out of what the stage places.</summary>
    public bool scenery;
    public List<Vector3> points = new();
}

/// <summary>The gadgets of a stage, in file order.</summary>
public sealed class GadgetData
{
    /// <summary>The entries, in file order.</summary>
    public List<GadgetEntry> entries = new();

    /// <summary>Every kind and the fields it allows besides "kind" and "pos".</summary>
    static readonly Dictionary<string, string[]> Kinds = new(StringComparer.Ordinal)
    {
        ["magnet"] = Array.Empty<string>(),
        ["coinBurst"] = new[] { "size" },
        ["remover"] = new[] { "size" },
        ["cannon"] = Array.Empty<string>(),
        ["carrier"] = new[] { "to", "time" },
        ["piece"] = new[] { "ham" },
        ["cluster"] = new[] { "power", "count" },
        ["flag"] = new[] { "rot" },
        ["grapple"] = Array.Empty<string>(),
        ["conveyor"] = new[] { "length", "count" },
        ["teleporter"] = new[] { "exit" },
        ["portal"] = new[] { "exit", "button" },
        ["sling"] = Array.Empty<string>(),
        ["gears"] = Array.Empty<string>(),
        ["ufo"] = new[] { "points", "use" },
        ["hitSensor"] = new[] { "type" },
        ["drone"] = new[] { "rot" },
    };

    /// <summary>A guide drone's aim when its entry gives none: ahead (+X) and 60° down.</summary>
    public static readonly Vector3 DroneAim = new(60f, 90f, 0f);

    // The kind names, for messages and the README.
    public static IEnumerable<string> KindNames => Kinds.Keys;

    // Check the "gadgets" list of a stage file (absent: none).
    public static GadgetData Parse(ContentNode stage)
    {
        var data = new GadgetData();
        foreach (var g in stage.Objects("gadgets", 0, StageFile.MaxGadgets)) data.entries.Add(ParseEntry(g));
        return data;
    }

    static GadgetEntry ParseEntry(ContentNode g)
    {
        string kind = g.String("kind");
        if (!Kinds.TryGetValue(kind, out var fields)) throw g.Fail("kind", $"unknown gadget kind \"{kind}\" (one of {string.Join(", ", Kinds.Keys)})");
        var allowed = new List<string> { "kind", "pos", "scenery" };
        allowed.AddRange(fields);
        g.AllowOnly(allowed.ToArray());
        var e = new GadgetEntry { kind = kind, pos = g.Vector3("pos"), scenery = g.Bool("scenery", false) };
        switch (kind)
        {
            case "coinBurst":
            case "remover":
                e.size = g.Has("size") ? Positive(g, "size") : new Vector3(4f, 4f, 4f);
                break;
            case "carrier":
                e.to = g.Vector3("to");
                e.time = g.Float("time", 2f, 0.2f, 20f);
                break;
            case "piece":
                e.ham = g.Bool("ham", false);
                break;
            case "cluster":
                e.power = g.Float("power", 500f, 0f, 100000f);
                e.count = g.Int("count", 6, 1, 27);
                break;
            case "flag":
                e.rot = g.Euler("rot");
                break;
            case "conveyor":
                e.length = g.Float("length", 12f, 2f, 200f);
                e.count = g.Int("count", 3, 1, 20);
                break;
            case "teleporter":
                e.exit = g.Vector3("exit");
                break;
            case "portal":
                e.exit = g.Vector3("exit");
                e.button = g.Vector3("button");
                break;
            case "ufo":
                e.use = g.Bool("use", true);
                foreach (var p in g.Objects("points", 1))
                {
                    p.AllowOnly("pos");
                    e.points.Add(p.Vector3("pos"));
                }
                break;
            case "hitSensor":
                e.type = g.Int("type", 1, 2);
                break;
            case "drone":
                e.rot = g.Has("rot") ? g.Euler("rot") : Ragbounce.Engine.MathX.Euler(DroneAim);
                break;
        }
        return e;
    }

    static Vector3 Positive(ContentNode n, string field)
    {
        var v = n.Vector3(field);
        if (v.X <= 0 || v.Y <= 0 || v.Z <= 0) throw n.Fail(field, "every side must be greater than 0");
        return v;
    }
}
