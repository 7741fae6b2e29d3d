// GadgetData: a stage's gadgets as authored (the "gadgets" list of a stage file), checked on load.
//
// Notes:
//   Each entry names its kind ("kind"), one of the table GadgetKinds, and the fields that kind reads; a
//   field another kind reads, or one no kind reads, is refused, so a typo never silently does nothing.
//   Positions are world space.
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

    /// <summary>A guide drone's aim when its entry gives none: ahead (+X) and 60° down.</summary>
    public static readonly Vector3 DroneAim = new(60f, 90f, 0f);

    // Check the "gadgets" list of a stage file (absent: none).
    public static GadgetData Parse(ContentNode stage)
    {
        var data = new GadgetData();
        foreach (var g in stage.Objects("gadgets", 0, StageFile.MaxGadgets)) data.entries.Add(ParseEntry(g));
        return data;
    }

    // One entry: its kind from the table (GadgetKinds), only the fields that kind lists, read by the kind.
    static GadgetEntry ParseEntry(ContentNode g)
    {
        string kind = g.String("kind");
        var def = GadgetKinds.Find(kind) ?? throw g.Fail("kind", $"unknown gadget kind \"{kind}\" (one of {string.Join(", ", GadgetKinds.Names)})");
        var allowed = new List<string> { "kind", "pos", "scenery" };
        allowed.AddRange(def.Fields);
        g.AllowOnly(allowed.ToArray());
        var e = new GadgetEntry { kind = kind, pos = g.Vector3("pos"), scenery = g.Bool("scenery", false) };
        def.Read?.Invoke(g, e);
        return e;
    }

    // A size: every side greater than 0.
    internal static Vector3 Positive(ContentNode n, string field)
    {
        var v = n.Vector3(field);
        if (v.X <= 0 || v.Y <= 0 || v.Z <= 0) throw n.Fail(field, "every side must be greater than 0");
        return v;
    }
}
