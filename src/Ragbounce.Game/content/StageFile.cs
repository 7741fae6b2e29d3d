// StageFile: one stage as authored in content/stages/*.json, checked on load.
//
// Notes:
//   The format is documented in content/README.md. Positions are world space, in units (metres);
//   rotations are Euler angles in degrees ("rot") where the stage builder places things, and quaternions
//   [x, y, z, w] in the saved layouts, which are written back by the authoring tool.
using System.Numerics;

namespace Ragbounce.Game.Content;

/// <summary>A pad as authored.</summary>
public sealed class PadData
{
    public int type;
    public Vector3 pos;
    public float width = 1f;
    public bool main = true, fly, breaks;
}

/// <summary>An entry of a block group: a pad, a launch pad or a domino marker.</summary>
public sealed class GroupEntry
{
    public string kind = "pad";
    public PadData? pad;
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;
}

/// <summary>A block group: pads and markers moved together.</summary>
public sealed class GroupData
{
    public Vector3 pos;
    public List<GroupEntry> entries = new();
}

/// <summary>A piece of scenery: a box the body can land on or that only decorates.</summary>
public sealed class SceneryData
{
    public Vector3 pos, size = Vector3.One;
    public Quaternion rot = Quaternion.Identity;
    public Ragbounce.Engine.Color color = Ragbounce.Engine.Color.White;
    public bool solid = true;
}

/// <summary>One stage.</summary>
public sealed class StageFile
{
    public string file = "";
    public string name = "";
    public int theme;
    public List<object> pads = new(); // PadData or GroupData, in container order
    public List<TransData> coins = new();
    public ObjData objs = new();
    public List<SceneryData> scenery = new();
    public Vector3 goal;
    public Vector3 goalSize = new(6f, 2f, 6f);
    public float deadLine = -20f;
    public FinishData? finish;
    public GadgetData gadgets = new();

    /// <summary>The most pads a stage may have, block groups' pads and markers included.</summary>
    public const int MaxPads = 1000;

    /// <summary>The most coins a stage may have.</summary>
    public const int MaxCoins = 10000;

    /// <summary>The most pooled objects of each kind (blocks, doors, balloons, rockets) a stage may have.</summary>
    public const int MaxObjects = 1000;

    /// <summary>The most fixed gadgets a stage may have.</summary>
    public const int MaxGadgets = 1000;

    /// <summary>The most scenery boxes a stage may have.</summary>
    public const int MaxScenery = 2000;

    // Read and check one stage file (relative to the content directory).
    public static StageFile Load(string contentDirectory, string relativeFile) => Parse(ContentNode.Load(contentDirectory, relativeFile));

    // Check a parsed stage file.
    public static StageFile Parse(ContentNode root)
    {
        root.AllowOnly("name", "theme", "pads", "coins", "objects", "scenery", "goal", "deadLine", "finish", "gadgets");
        var s = new StageFile
        {
            file = root.File,
            name = root.String("name"),
            theme = root.Int("theme", 0, 0, 15),
            deadLine = root.Float("deadLine", -20f, -1000f, 1000f),
        };
        int padCount = 0;
        foreach (var p in root.Objects("pads", 1, MaxPads))
        {
            if (p.Has("group"))
            {
                var group = ParseGroup(p);
                padCount += group.entries.Count;
                s.pads.Add(group);
            }
            else
            {
                s.pads.Add(ParsePad(p));
                padCount++;
            }
            if (padCount > MaxPads) throw root.Fail("pads", $"holds more than the limit of {MaxPads} pads (block groups' entries counted)");
        }
        int finals = 0;
        foreach (var p in s.pads)
            if (p is PadData pd && pd.type == Jumper.Final) finals++;
        if (finals == 0) throw root.Fail("pads", "needs a final pad (type \"final\") at the end of the stage");

        foreach (var c in root.Objects("coins", 0, MaxCoins)) s.coins.Add(ParseTrans(c));
        if (root.Has("objects"))
        {
            var o = root.Object("objects");
            o.AllowOnly("blocks", "doors", "balloons", "rockets");
            foreach (var b in o.Objects("blocks", 0, MaxObjects)) s.objs.blocks.Add(ParseTrans(b));
            foreach (var b in o.Objects("doors", 0, MaxObjects)) s.objs.doors.Add(ParseTrans(b));
            foreach (var b in o.Objects("balloons", 0, MaxObjects)) s.objs.balloons.Add(ParseTrans(b));
            foreach (var r in o.Objects("rockets", 0, MaxObjects))
            {
                s.objs.rockets.Add(ParseTrans(r, "type"));
                s.objs.rocketTypes.Add(r.Int("type", 0, 3));
            }
        }
        foreach (var sc in root.Objects("scenery", 0, MaxScenery))
        {
            sc.AllowOnly("pos", "size", "rot", "color", "solid");
            s.scenery.Add(new SceneryData
            {
                pos = sc.Vector3("pos"),
                size = Positive(sc, "size"),
                rot = sc.Euler("rot"),
                color = sc.Has("color") ? sc.Color("color") : Ragbounce.Engine.Color.White,
                solid = sc.Bool("solid", true),
            });
        }
        var goal = root.Object("goal");
        goal.AllowOnly("pos", "size");
        s.goal = goal.Vector3("pos");
        if (goal.Has("size")) s.goalSize = Positive(goal, "size");
        if (s.deadLine >= s.goal.Y) throw root.Fail("deadLine", "must lie below the goal");
        if (root.Has("finish")) s.finish = FinishData.Parse(root.Object("finish"));
        s.gadgets = GadgetData.Parse(root);
        return s;
    }

    static PadData ParsePad(ContentNode p)
    {
        p.AllowOnly("type", "pos", "width", "main", "fly", "breaks");
        string typeName = p.String("type");
        int type = PadTypes.Number(typeName);
        if (type < 0) throw p.Fail("type", $"unknown pad type \"{typeName}\" (one of {string.Join(", ", PadTypes.Names)})");
        return new PadData
        {
            type = type,
            pos = p.Vector3("pos"),
            width = p.Float("width", 1f, 0.25f, 10f),
            main = p.Bool("main", true),
            fly = p.Bool("fly", false),
            breaks = p.Bool("breaks", false),
        };
    }

    static GroupData ParseGroup(ContentNode g)
    {
        g.AllowOnly("group", "pos");
        var group = new GroupData { pos = g.Vector3("pos", Vector3.Zero) };
        foreach (var e in g.Objects("group", 1, MaxPads))
        {
            if (e.Has("launcher") || e.Has("domino"))
            {
                e.AllowOnly("launcher", "domino", "pos", "rot");
                group.entries.Add(new GroupEntry { kind = e.Has("launcher") ? "launcher" : "domino", pos = e.Vector3("pos"), rot = e.Euler("rot") });
            }
            else
            {
                var pad = ParsePad(e);
                group.entries.Add(new GroupEntry { kind = "pad", pad = pad, pos = pad.pos });
            }
        }
        return group;
    }

    static TransData ParseTrans(ContentNode n, params string[] extra)
    {
        var allowed = new List<string> { "pos", "rot" };
        allowed.AddRange(extra);
        n.AllowOnly(allowed.ToArray());
        return new TransData(n.Vector3("pos"), n.Has("rot") ? n.Quaternion("rot") : Quaternion.Identity);
    }

    static Vector3 Positive(ContentNode n, string field)
    {
        var v = n.Vector3(field);
        if (v.X <= 0 || v.Y <= 0 || v.Z <= 0) throw n.Fail(field, "every side must be greater than 0");
        return v;
    }
}
