// GadgetContactTests: the physics-driven counterparts of the gadget tests that feed a contact by hand:
// the figure is dropped from above onto a gadget where its stage file puts it, and the gadget must do its
// action from the contact the physics step reports (seen in the stage census, which counts where each
// gadget acts).
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;

namespace Ragbounce.Tests.Game.Gadgets;

public sealed class GadgetContactTests : GadgetTest
{
    // Where to let the pelvis fall from, for a kind on a stage: above the gadget as the stage file places it.
    static Vector3 Above(StageFile s, string kind)
    {
        var up = new Vector3(0f, 4f, 0f);
        switch (kind)
        {
            case "balloon": return s.objs.balloons[0].pos + up;
            case "block": return s.objs.blocks[0].pos + up;
            case "rocket": return s.objs.rockets[0].pos + new Vector3(0f, 2f, 0f);
            case "door": return s.objs.doors[0].pos + new Vector3(0f, 5f, 0f); // onto the top switch
            case "launcher":
            case "domino":
                foreach (var entry in s.pads)
                    if (entry is GroupData g)
                        foreach (var e in g.entries)
                            if (e.kind == kind) return g.pos + e.pos + (kind == "domino" ? new Vector3(-1.2f, 4f, 0f) : up);
                break;
        }
        var gadget = s.gadgets.entries.First(g => g.kind == kind);
        return kind switch
        {
            "grapple" => gadget.pos + new Vector3(-11f, 2.5f, 0f), // the hook's head waits at the rail's left end
            "carrier" or "piece" => gadget.pos + new Vector3(0f, 2.5f, 0f),
            _ => gadget.pos + up,
        };
    }

    [Theory]
    [InlineData(4, "balloon")]
    [InlineData(4, "coinBurst")]
    [InlineData(5, "rocket")]
    [InlineData(5, "launcher")]
    [InlineData(6, "block")]
    [InlineData(6, "door")]
    [InlineData(6, "domino")]
    [InlineData(6, "cluster")]
    [InlineData(6, "piece")]
    [InlineData(7, "cannon")]
    [InlineData(7, "grapple")]
    [InlineData(7, "teleporter")]
    [InlineData(8, "carrier")]
    [InlineData(8, "sling")]
    [InlineData(8, "gears")]
    public void TheFigureDroppedOntoAGadgetSetsItOff(int stage, string kind)
    {
        Ready(stage);
        var census = Engine.Stats.Census;
        int Fired() => census.Report(census.TryCount - 1).Fired.GetValueOrDefault(kind);
        Assert.Equal(0, Fired());
        DropAt(Above(Content.Stages[stage - 1], kind));
        Assert.True(RunUntil(() => Fired() > 0, 3f), $"stage {stage}: the {kind} under the falling figure did nothing");
    }
}
