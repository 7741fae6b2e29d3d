// StageUpdater: puts a stage back into its saved layout whenever the run starts or restarts it.
//
// Notes:
//   Child 1 of the stage object is the pad container: its children are pads ("Jumper") or block groups
//   ("Block") whose own children may be pads, launch pads ("Rocket") or domino markers ("Domino").
//   itemSlot holds the coins, objSlot the blocks, balloon men, doors and rocket bodies. The first reset
//   gives the designer's own coins and objects to the pools like any others; from then on the stage's
//   objects are the pooled ones, placed at the saved records.
//   The fixed gadgets (gadgets) go back to their authored state at every reset too: a retry, a restart
//   after a fall and a return to the stage all give the stage back as it was authored.
//   Nothing is checked: the stage builder makes sure every list entry and slot exists.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A stage's pads, slots and saved layout, and the reset that restores it.</summary>
public sealed class StageUpdater : Component
{
    public List<Jumper> jumpers = new();
    public Transform itemSlot = null!;
    public Transform objSlot = null!;
    public List<TransData> coins = new();
    public ObjData objs = new();
    public EnderManager? endPoint;
    public List<ActionEventer> rockets = new();
    public List<DominosController> dominos = new();

    /// <summary>The stage's fixed gadgets, registered by the stage builder; each reset restores them.</summary>
    public List<IStageGadget> gadgets = new();

    /// <summary>The stage's name shown in lists and the editor.</summary>
    public string stageName = "";

    /// <summary>What the stage's file places, kind by kind, for the stage census.</summary>
    public List<KeyValuePair<string, int>> placed = new();

    // Before play: make room for the pads the first start collects, and for children where the
    // stage's reset puts its pooled objects and where effects are shown (beside what they are shown at:
    // the stage itself, its containers, the pads of its block groups), so that playing the stage grows no
    // list of children.
    public void Prepare(int effectRoom)
    {
        // Only room for the pads: collecting them stays with the first start, after the first reset.
        if (jumpers.Count == 0) ReserveTrams();
        Transform.ReserveChildren(Transform.ChildCount + effectRoom);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var part = Transform.GetChild(i);
            part.ReserveChildren(part.ChildCount + effectRoom);
            for (int j = 0; j < part.ChildCount; j++)
            {
                var group = part.GetChild(j);
                if (group.ChildCount > 0) group.ReserveChildren(group.ChildCount + effectRoom);
            }
        }
        itemSlot.ReserveChildren(coins.Count + effectRoom);
        objSlot.ReserveChildren(objs.blocks.Count + objs.balloons.Count + objs.doors.Count + objs.rockets.Count + effectRoom);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (jumpers.Count == 0) GetTrams();
        for (int k = 0; k < jumpers.Count; k++)
        {
            jumpers[k].jumperNum = k + 1;
            jumpers[k].ResetJumper();
        }
    }

    // Make room in the lists for every pad, launch pad and domino run the container holds.
    void ReserveTrams()
    {
        if (Transform.ChildCount < 2) return;
        var container = Transform.GetChild(1);
        int n = container.ChildCount;
        for (int i = 0; i < container.ChildCount; i++) n += container.GetChild(i).ChildCount;
        jumpers.EnsureCapacity(n);
        rockets.EnsureCapacity(n);
        dominos.EnsureCapacity(n);
    }

    // Collect the pads, launch pads and domino runs from the pad container (appends; clears nothing).
    void GetTrams()
    {
        var container = Transform.GetChild(1);
        for (int i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i).SceneObject;
            if (c.CompareTag("Block"))
            {
                for (int j = 0; j < c.Transform.ChildCount; j++)
                {
                    var g = c.Transform.GetChild(j).SceneObject;
                    var pad = g.GetComponent<Jumper>();
                    if (g.CompareTag("Jumper") && pad != null && pad.mainObj && g.ActiveSelf) jumpers.Add(pad);
                    else if (g.CompareTag("Rocket")) rockets.Add(g.GetComponent<ActionEventer>()!);
                    else if (g.CompareTag("Domino")) dominos.Add(c.GetComponent<DominosController>()!);
                }
            }
            else if (c.CompareTag("Jumper"))
            {
                jumpers.Add(c.GetComponent<Jumper>()!);
            }
        }
    }

    // Restore the stage to its saved layout.
    public void ObjectReset()
    {
        for (int k = 0; k < jumpers.Count; k++)
        {
            var pad = jumpers[k];
            pad.SceneObject.SetActive(true);
            pad.key?.SetBlendShapeWeight(0, 0f);
            pad.jumperNum = k + 1;
            pad.ResetJumper();
        }

        int n = itemSlot.ChildCount;
        for (int i = 0; i < n; i++) PoolManager.ReturnCoin(itemSlot.GetChild(0).SceneObject);

        n = objSlot.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var first = objSlot.GetChild(0).SceneObject;
            if (first.CompareTag("Obj_Block")) PoolManager.ReturnBlock(first);
            else if (first.CompareTag("Obj_Balloon")) PoolManager.ReturnBalloon(first);
            else if (first.CompareTag("Obj_Door")) PoolManager.ReturnDoor(first);
            else if (first.CompareTag("Obj_Rocket")) PoolManager.ReturnRocket(first);
        }

        foreach (var d in dominos) d.ResetDomino();
        foreach (var r in rockets) r.ResetRocket();
        foreach (var g in gadgets) g.ResetGadget();

        // Each object is switched on where its record puts it (see PoolManager.Get).
        foreach (var c in coins) PoolManager.GetCoin(itemSlot, c);
        foreach (var b in objs.blocks) PoolManager.GetBlock(objSlot, b);
        foreach (var b in objs.balloons) PoolManager.GetBalloon(objSlot, b);
        foreach (var d in objs.doors) PoolManager.GetDoor(objSlot, d);
        for (int k = 0; k < objs.rockets.Count; k++)
        {
            var body = PoolManager.GetRocket(objSlot, objs.rockets[k]);
            var controller = body.Transform.GetChild(0).SceneObject.GetComponent<RocketItemController>();
            if (controller != null) controller.type = objs.rocketTypes[k];
        }

        endPoint?.FlatReset();
    }

    // Capture the coin layout (appends).
    public void CoinDataUpdate()
    {
        for (int i = 0; i < itemSlot.ChildCount; i++)
        {
            var t = itemSlot.GetChild(i);
            coins.Add(new TransData(t.Position, t.Rotation));
        }
    }

    // Capture the layout of the other pooled objects (appends).
    public void ObjDataUpdate()
    {
        for (int i = 0; i < objSlot.ChildCount; i++)
        {
            var t = objSlot.GetChild(i);
            var o = t.SceneObject;
            var rec = new TransData(t.Position, t.Rotation);
            if (o.CompareTag("Obj_Block")) objs.blocks.Add(rec);
            else if (o.CompareTag("Obj_Rocket"))
            {
                objs.rockets.Add(rec);
                objs.rocketTypes.Add(t.GetChild(0).SceneObject.GetComponent<RocketItemController>()?.type ?? 0);
            }
            else if (o.CompareTag("Obj_Door")) objs.doors.Add(rec);
            else if (o.CompareTag("Obj_Balloon")) objs.balloons.Add(rec);
        }
    }
}
