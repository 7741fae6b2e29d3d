// FinishData: a stage's finish area as authored (the "finish" object of a stage file).
//
// Notes:
//   Everything is optional; a stage without a "finish" object gets the defaults below. Positions are
//   world space. Platform heights are world Y; they stand over the goal's X, in the column the final
//   jump rises through.
using System.Numerics;

namespace Ragbounce.Game.Content;

/// <summary>One sliding platform of the finish area.</summary>
public sealed class FlatData
{
    public float y;
    public float width = 3.2f;
}

/// <summary>A volume that freezes the body (head first, pelvis a second later).</summary>
public sealed class StopperData
{
    public Vector3 pos, size = new(4f, 4f, 4f);
}

/// <summary>The finish area of a stage.</summary>
public sealed class FinishData
{
    /// <summary>The sliding platforms (default: none).</summary>
    public List<FlatData> platforms = new();

    /// <summary>Where the finish UFO hovers; null puts it beside the goal.</summary>
    public Vector3? ufo;

    /// <summary>The end trampoline that catches a body flying past the final pad, or null for none.</summary>
    public Vector3? endTram;

    /// <summary>The end trampoline's width (1 = a 3 m pad).</summary>
    public float endTramWidth = 2f;

    /// <summary>Volumes that freeze the body.</summary>
    public List<StopperData> stoppers = new();

    /// <summary>Start value of the settle timer, in seconds.</summary>
    public float settle = 0.5f;

    /// <summary>Whether a dotted line marks the final jump from the final pad up to the goal.</summary>
    public bool guide = true;

    // Check the "finish" object of a stage file.
    public static FinishData Parse(ContentNode node)
    {
        node.AllowOnly("platforms", "ufo", "endTram", "stoppers", "settle", "guide");
        var f = new FinishData
        {
            settle = node.Float("settle", 0.5f, -10f, 10f),
            guide = node.Bool("guide", true),
        };
        foreach (var p in node.Objects("platforms"))
        {
            p.AllowOnly("y", "width");
            f.platforms.Add(new FlatData { y = p.Float("y", -1000f, 1000f), width = p.Float("width", 3.2f, 0.5f, 20f) });
        }
        if (node.Has("ufo")) f.ufo = node.Vector3("ufo");
        if (node.Has("endTram"))
        {
            var t = node.Object("endTram");
            t.AllowOnly("pos", "width");
            f.endTram = t.Vector3("pos");
            f.endTramWidth = t.Float("width", 2f, 0.25f, 10f);
        }
        foreach (var s in node.Objects("stoppers"))
        {
            s.AllowOnly("pos", "size");
            var size = s.Vector3("size", new Vector3(4f, 4f, 4f));
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw s.Fail("size", "every side must be greater than 0");
            f.stoppers.Add(new StopperData { pos = s.Vector3("pos"), size = size });
        }
        return f;
    }
}
