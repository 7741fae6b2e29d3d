// StageEditor: the in-game stage authoring tool. It shows one stage of the game scene in authoring mode
// (the director fills its pools and starts nothing), lets the designer pick, drag, add and delete the
// stage's pads, coins and pooled objects in the stage plane, captures the layouts with the director's
// authoring operations and writes the stage file back; P plays the stage as it stands and P again
// comes back to editing.
//
// Notes:
//   The stage plane is the XY plane the stage runs in; the editor's camera looks at it along +Z from
//   -Z (tilted down a little), so a drag moves an object in X and Y and keeps its Z. Positions snap to
//   0.05 m (0.5 m with the coarse grid), so a saved file holds tidy numbers; an object that is only
//   clicked is not moved, so authored numbers stay as they were.
//   Coins and objects are the pools' own objects, placed in the stage's slots, exactly as a reset places
//   them; capturing them is SetTrans / TransDataSaver / ObjsDataSaver with the lists emptied first (the
//   captures append). Only the open stage has anything in its slots: leaving a stage captures it into
//   its lists and gives its objects back, so a capture never doubles another stage's records.
//   Pads are stage objects, not pooled: each keeps the pad record it was built from (type, width,
//   flags), and saving reads their positions from the live objects in pad-container order.
//   The director still runs its per-step camera follow; the editor puts its own view back in Update and
//   LateUpdate, so what is drawn and what is picked is always the editor's view.
//   The editor's input is the engine's pointer (left button: select and drag) plus IEditorInput (keys,
//   wheel, pan drag), which the window supplies; headless there is only the pointer and the palette.
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Game.Editor;

/// <summary>The kinds of thing the stage editor can pick, move, add and delete.</summary>
public enum EditorItemKind
{
    None,
    Pad,
    Group,
    Coin,
    Block,
    Door,
    Balloon,
    Rocket,
}

/// <summary>The stage authoring tool of the stage editor scene.</summary>
public sealed class StageEditor : Component
{
    /// <summary>The editor of the stage editor scene, if one is live.</summary>
    public static StageEditor? inst;

    /// <summary>Keys, wheel and pan drag from the window; null headless.</summary>
    public static IEditorInput? Input { get; set; }

    /// <summary>Vertical field of view of the editor's view, in degrees.</summary>
    public const float FieldOfView = 40f;

    /// <summary>How far the view looks down onto the stage plane, in degrees.</summary>
    public const float Tilt = 10f;

    /// <summary>The share of the view's width the palette covers on the left.</summary>
    public const float PaletteShare = 0.22f;

    /// <summary>Nearest and farthest the view comes to the stage plane, in metres.</summary>
    public const float MinDistance = 5f, MaxDistance = 500f;

    // ---------------------------------------------------------------- scene data

    /// <summary>The stages as loaded; saves replace the open stage's entry with what was written.</summary>
    public List<StageFile> stages = new();

    /// <summary>The content directory the stage files are written into.</summary>
    public string contentDirectory = "";

    /// <summary>The 1-based number of the stage being edited.</summary>
    public int stageNumber = 1;

    /// <summary>The palette and hint panels, hidden during a play-test.</summary>
    public SceneObject palette = null!;

    /// <summary>The game's heads-up display, hidden while editing.</summary>
    public SceneObject? hud;

    /// <summary>The one-line status under the view.</summary>
    public Text status = null!;

    /// <summary>The outline drawn around the selection.</summary>
    public LineStrip selectionBox = null!;

    // ---------------------------------------------------------------- state

    /// <summary>Centre of the view in the stage plane (world X, Y).</summary>
    public Vector2 ViewCentre { get; set; }

    /// <summary>Distance of the view from the stage plane, in metres.</summary>
    public float ViewDistance { get; set; } = 40f;

    /// <summary>Whether the stage is being play-tested.</summary>
    public bool Playing { get; private set; }

    /// <summary>The selected object, or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>What the selection is.</summary>
    public EditorItemKind SelectedKind { get; private set; }

    /// <summary>Whether positions snap to the coarse (0.5 m) grid instead of the fine (0.05 m) one.</summary>
    public bool CoarseGrid { get; private set; }

    /// <summary>Whether the open stage has edits that are not in its file yet.</summary>
    public bool HasUnsavedChanges => unsaved.Contains(stageNumber);

    /// <summary>The updater of the open stage.</summary>
    public StageUpdater? Updater => updater;

    /// <summary>The open stage's pad container.</summary>
    public Transform? PadContainer => updater?.Transform.GetChild(1);

    MainSystem main = null!;
    StageUpdater? updater;
    int index = -1;
    bool opened;
    readonly Dictionary<SceneObject, PadData> padData = new();
    readonly Dictionary<SceneObject, GroupData> groupData = new();
    readonly HashSet<StageUpdater> prepared = new(), padsMapped = new();
    readonly SortedSet<int> unsaved = new();
    readonly List<MeshRenderer> renderers = new();
    bool dragging, dragMoved;
    Vector2 dragFrom;
    Vector3 dragOffset;
    float dragZ;

    static readonly Color StatusColor = new(1f, 1f, 1f), ErrorColor = new(1f, 0.45f, 0.4f);

    // ---------------------------------------------------------------- lifecycle

    /// <inheritdoc/>
    protected override void Awake()
    {
        inst = this;
        if (SliderSystem.inst != null) SliderSystem.inst.controlSwitch = true;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (unsaved.Count > 0) Log.Warning("stage editor: edits to stage " + string.Join(", ", unsaved) + " were not saved");
    }

    // Note that the open stage now differs from its file.
    void MarkUnsaved() => unsaved.Add(stageNumber);

    /// <inheritdoc/>
    protected override void Update()
    {
        // The director fills its pools when it starts; the stage is laid out from them after that.
        if (!opened)
        {
            opened = true;
            main = MainSystem.inst;
            Log.Info("stage editor: stage files are saved into " + contentDirectory);
            OpenStage(stageNumber);
        }
        var input = Input;
        if (input != null && input.Pressed(EditorKey.PlayTest)) TogglePlayTest();
        if (Playing) return;
        Lock();
        ApplyCamera();
        HandlePointer();
        if (input != null) HandleKeys(input);
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (Playing || index < 0) return;
        ApplyCamera();
        DrawSelection();
    }

    // ---------------------------------------------------------------- stages

    // Open a stage for editing (1-based); the stage left behind keeps its edits in its lists.
    public void OpenStage(int number)
    {
        main ??= MainSystem.inst;
        if (number < 1 || number > main.stage.Count)
        {
            ShowStatus("no stage " + Num(number) + ": 1 to " + Num(main.stage.Count), true);
            return;
        }
        if (Playing) StopPlayTest();
        if (updater != null)
        {
            ApplyLayout();
            EmptySlots(updater);
        }
        index = number - 1;
        stageNumber = number;
        foreach (var s in main.stage) s.SetActive(false);
        var stage = main.stage[index];
        updater = stage.GetComponent<StageUpdater>()!;
        Prepare(updater, stages[index]);
        stage.SetActive(true);
        updater.ObjectReset();
        main.nowStageNum = index;
        main.stageLevel = number;
        main.nowStage = stage;
        main.PlayerReset();
        HandController.inst?.ResetHand();
        if (hud != null) hud.SetActive(false);
        Lock();
        Select(null);
        FrameStart();
        ShowStatus("stage " + Num(number) + ": " + stages[index].name + "  (" + stages[index].file + ")" + (HasUnsavedChanges ? "  - unsaved changes" : ""));
    }

    // The first time a stage is opened: its layout lists become its own (edits never reach the loaded
    // content) and its pads are matched to the records they were built from.
    void Prepare(StageUpdater u, StageFile file)
    {
        if (!prepared.Add(u)) return;
        u.coins = new List<TransData>(file.coins.Count);
        foreach (var c in file.coins) u.coins.Add(new TransData(c.pos, c.rot));
        u.objs = CopyObjs(file.objs);
        // The stage builder makes one container child per entry, in order; what follows them (the
        // finish area's end trampoline) belongs to the finish and is neither picked nor saved here.
        var container = u.Transform.GetChild(1);
        bool matches = container.ChildCount >= file.pads.Count;
        for (int i = 0; matches && i < file.pads.Count; i++)
        {
            var child = container.GetChild(i).SceneObject;
            matches = file.pads[i] is PadData ? child.CompareTag("Jumper") : child.CompareTag("Block");
        }
        if (!matches)
        {
            Log.Warning("stage editor: the pads of " + file.file + " do not match their container; they are kept as loaded");
            return;
        }
        padsMapped.Add(u);
        for (int i = 0; i < file.pads.Count; i++)
        {
            var child = container.GetChild(i).SceneObject;
            if (file.pads[i] is PadData pad) padData[child] = pad;
            else groupData[child] = (GroupData)file.pads[i];
        }
    }

    // Whether an object of the pad container is one the editor moves and saves.
    bool IsEditablePad(SceneObject o) => padData.ContainsKey(o) || groupData.ContainsKey(o);

    // ---------------------------------------------------------------- authoring operations

    // Capture the open stage's layouts into its lists, as the authoring operations do: the lists are
    // emptied first because the captures append.
    public void ApplyLayout()
    {
        if (updater == null) return;
        updater.coins.Clear();
        var o = updater.objs;
        o.blocks.Clear();
        o.doors.Clear();
        o.balloons.Clear();
        o.rockets.Clear();
        o.rocketTypes.Clear();
        main.TransDataSaver();
        main.ObjsDataSaver();
        main.playerTrans.Clear();
        main.SetTrans();
        CollectPads();
    }

    // The open stage as a stage file: its pads as they stand, its captured layouts, and everything else
    // as it was loaded.
    public StageFile CaptureStage()
    {
        ApplyLayout();
        var source = stages[index];
        return new StageFile
        {
            file = source.file,
            name = source.name,
            theme = source.theme,
            pads = CapturePads(),
            coins = new List<TransData>(updater!.coins),
            objs = CopyObjs(updater.objs),
            scenery = source.scenery,
            goal = source.goal,
            goalSize = source.goalSize,
            deadLine = source.deadLine,
            finish = source.finish,
            gadgets = source.gadgets,
        };
    }

    // Write the open stage back to its file; returns whether it was saved.
    public bool Save()
    {
        if (updater == null) return false;
        if (Playing) StopPlayTest();
        var stage = CaptureStage();
        try
        {
            var saved = StageFileWriter.Save(contentDirectory, stage.file, stage);
            stages[index] = saved;
            unsaved.Remove(stageNumber);
            ShowStatus("saved " + Path.Combine(contentDirectory, stage.file));
            Log.Info("stage editor: saved " + Path.Combine(contentDirectory, stage.file));
            return true;
        }
        catch (ContentException e)
        {
            ShowStatus("not saved: " + e.Message, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowStatus("not saved: " + e.Message, true);
        }
        Log.Warning("stage editor: " + status.Value);
        return false;
    }

    // The pads in container order: each pad's record with its position now, each group with its offset now.
    List<object> CapturePads()
    {
        if (!padsMapped.Contains(updater!)) return new List<object>(stages[index].pads);
        var list = new List<object>();
        var container = PadContainer!;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var t = container.GetChild(i);
            var o = t.SceneObject;
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            if (padData.TryGetValue(o, out var p))
                list.Add(new PadData { type = p.type, pos = t.LocalPosition, width = p.width, main = p.main, fly = p.fly, breaks = p.breaks });
            else if (groupData.TryGetValue(o, out var g))
                list.Add(new GroupData { pos = t.LocalPosition, entries = g.entries });
        }
        return list;
    }

    // The stage's pads in numbering order, collected as the stage reset expects them, and numbered.
    void CollectPads()
    {
        if (updater == null) return;
        var jumpers = updater.jumpers;
        jumpers.Clear();
        var container = PadContainer!;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i).SceneObject;
            if (c.IsDestroyed || !c.ActiveSelf) continue;
            if (c.CompareTag("Block"))
            {
                for (int k = 0; k < c.Transform.ChildCount; k++)
                {
                    var g = c.Transform.GetChild(k).SceneObject;
                    var pad = g.GetComponent<Jumper>();
                    if (g.CompareTag("Jumper") && pad != null && pad.mainObj && g.ActiveSelf) jumpers.Add(pad);
                }
            }
            else if (c.CompareTag("Jumper") && c.GetComponent<Jumper>() is Jumper j)
            {
                jumpers.Add(j);
            }
        }
        for (int k = 0; k < jumpers.Count; k++) jumpers[k].jumperNum = k + 1;
    }

    // Give every coin and object in a stage's slots back to its pool.
    static void EmptySlots(StageUpdater u)
    {
        int n = u.itemSlot.ChildCount;
        for (int i = 0; i < n; i++) PoolManager.ReturnCoin(u.itemSlot.GetChild(0).SceneObject);
        for (int i = u.objSlot.ChildCount - 1; i >= 0; i--) ReturnObject(u.objSlot.GetChild(i).SceneObject);
    }

    // Give one pooled object back to the pool of its tag.
    static void ReturnObject(SceneObject o)
    {
        if (o.CompareTag("Obj_Block")) PoolManager.ReturnBlock(o);
        else if (o.CompareTag("Obj_Balloon")) PoolManager.ReturnBalloon(o);
        else if (o.CompareTag("Obj_Door")) PoolManager.ReturnDoor(o);
        else if (o.CompareTag("Obj_Rocket")) PoolManager.ReturnRocket(o);
    }

    static ObjData CopyObjs(ObjData from)
    {
        var o = new ObjData();
        foreach (var t in from.blocks) o.blocks.Add(new TransData(t.pos, t.rot));
        foreach (var t in from.doors) o.doors.Add(new TransData(t.pos, t.rot));
        foreach (var t in from.balloons) o.balloons.Add(new TransData(t.pos, t.rot));
        foreach (var t in from.rockets) o.rockets.Add(new TransData(t.pos, t.rot));
        o.rocketTypes.AddRange(from.rocketTypes);
        return o;
    }

    // ---------------------------------------------------------------- play-test

    // Play the stage as it stands, or come back to editing.
    public void TogglePlayTest()
    {
        if (Playing) StopPlayTest();
        else StartPlayTest();
    }

    // Capture the layout and start the stage the way the game starts it.
    public void StartPlayTest()
    {
        if (Playing || updater == null) return;
        ApplyLayout();
        Select(null);
        Playing = true;
        palette.SetActive(false);
        selectionBox.SceneObject.SetActive(false);
        if (hud != null) hud.SetActive(true);
        main.nowStageNum = index;
        main.stageLevel = stageNumber;
        main.RestartStage();
        ShowStatus("play-testing stage " + Num(stageNumber) + "   P: back to the editor");
    }

    // End a play-test: the figure, the stage and its layout go back to where the editor left them.
    public void StopPlayTest()
    {
        if (!Playing) return;
        Playing = false;
        SliderSystem.inst?.Stopper();
        foreach (var s in main.stage)
        {
            var u = s.GetComponent<StageUpdater>();
            if (u != null && u != updater) EmptySlots(u);
            s.SetActive(false);
        }
        var stage = main.stage[index];
        stage.SetActive(true);
        main.nowStageNum = index;
        main.stageLevel = stageNumber;
        main.RestartStage();
        main.background.SetActive(false);
        main.restartBtn.SetActive(false);
        Lock();
        if (hud != null) hud.SetActive(false);
        palette.SetActive(true);
        selectionBox.SceneObject.SetActive(true);
        ShowStatus("stage " + Num(stageNumber) + ": " + stages[index].name);
    }

    // While editing the figure waits in the hand and touches start nothing.
    void Lock()
    {
        if (SliderSystem.inst != null) SliderSystem.inst.controlSwitch = true;
        if (main.holdUI != null && main.holdUI.ActiveSelf) main.holdUI.SetActive(false);
    }

    // ---------------------------------------------------------------- pick and drag

    void HandlePointer()
    {
        var pointer = EngineLoop.Current?.Pointer;
        if (pointer == null) return;
        var events = pointer.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Down)
            {
                if (e.SkipUI || Canvas.ButtonAt(e.ScreenPosition) != null) continue;
                BeginDrag(e.ScreenPosition);
            }
            else if (dragging)
            {
                if (pointer.Held) continue;
                EndDrag();
            }
        }
        if (dragging && pointer.Held) DragTo(pointer.Position);
    }

    // Pick what is under a screen point and start dragging it.
    public void BeginDrag(Vector2 screen)
    {
        var picked = Pick(screen);
        Select(picked);
        if (picked == null) return;
        dragging = true;
        dragMoved = false;
        dragFrom = screen;
        dragZ = picked.Transform.Position.Z;
        dragOffset = picked.Transform.Position - PlanePoint(screen, dragZ);
    }

    // Move the dragged object so it stays under the pointer, snapped to the grid.
    public void DragTo(Vector2 screen)
    {
        if (!dragging || Selected == null) return;
        if (!dragMoved && Vector2.Distance(screen, dragFrom) < 3f) return;
        dragMoved = true;
        MarkUnsaved();
        var p = PlanePoint(screen, dragZ) + dragOffset;
        Selected.Transform.Position = new Vector3(Snap(p.X), Snap(p.Y), dragZ);
        ShowStatus(Describe(Selected, SelectedKind));
    }

    // Let go of the dragged object.
    public void EndDrag()
    {
        dragging = false;
        if (dragMoved && SelectedKind is EditorItemKind.Pad or EditorItemKind.Group) CollectPads();
    }

    // What lies under a screen point: the smallest thing whose outline in the stage plane holds it.
    public SceneObject? Pick(Vector2 screen)
    {
        if (updater == null || Camera.Main == null) return null;
        SceneObject? best = null;
        float bestArea = float.MaxValue;
        PickIn(PadContainer!, screen, ref best, ref bestArea, pads: true);
        PickIn(updater.itemSlot, screen, ref best, ref bestArea);
        PickIn(updater.objSlot, screen, ref best, ref bestArea);
        return best;
    }

    void PickIn(Transform parent, Vector2 screen, ref SceneObject? best, ref float bestArea, bool pads = false)
    {
        const float margin = 0.25f;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var o = parent.GetChild(i).SceneObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy || (pads && !IsEditablePad(o)) || !Bounds(o, out var min, out var max)) continue;
            var p = PlanePoint(screen, (min.Z + max.Z) * 0.5f);
            if (p.X < min.X - margin || p.X > max.X + margin || p.Y < min.Y - margin || p.Y > max.Y + margin) continue;
            float area = (max.X - min.X + margin) * (max.Y - min.Y + margin);
            if (area >= bestArea) continue;
            best = o;
            bestArea = area;
        }
    }

    // The world bounds of everything drawn under an object; false when nothing is.
    bool Bounds(SceneObject o, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        renderers.Clear();
        o.GetComponentsInChildren(renderers);
        bool any = false;
        foreach (var r in renderers)
        {
            r.GetWorldBounds(out var a, out var b);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
            any = true;
        }
        return any;
    }

    // Choose what is selected (null: nothing).
    public void Select(SceneObject? o)
    {
        Selected = o;
        SelectedKind = o == null ? EditorItemKind.None : KindOf(o);
        if (o != null) ShowStatus(Describe(o, SelectedKind));
    }

    // What an object of the open stage is, by where it sits and its tag.
    EditorItemKind KindOf(SceneObject o)
    {
        var parent = o.Transform.Parent;
        if (updater == null || parent == null) return EditorItemKind.None;
        if (parent == PadContainer) return !IsEditablePad(o) ? EditorItemKind.None : o.CompareTag("Block") ? EditorItemKind.Group : EditorItemKind.Pad;
        if (parent == updater.itemSlot) return EditorItemKind.Coin;
        if (parent != updater.objSlot) return EditorItemKind.None;
        if (o.CompareTag("Obj_Block")) return EditorItemKind.Block;
        if (o.CompareTag("Obj_Door")) return EditorItemKind.Door;
        if (o.CompareTag("Obj_Balloon")) return EditorItemKind.Balloon;
        if (o.CompareTag("Obj_Rocket")) return EditorItemKind.Rocket;
        return EditorItemKind.None;
    }

    string Describe(SceneObject o, EditorItemKind kind)
    {
        var p = o.Transform.Position;
        string what = kind switch
        {
            EditorItemKind.Pad => (padData.TryGetValue(o, out var d) ? PadTypes.All[d.type].Name + " pad, width " + Num(d.width) : "pad") + "  (T type, [ ] width)",
            EditorItemKind.Group => "block group",
            EditorItemKind.Rocket => "rocket type " + Num(RocketType(o)) + "  (T type)",
            _ => kind.ToString().ToLowerInvariant(),
        };
        return what + " at " + Num(p.X) + ", " + Num(p.Y) + "   Del: delete";
    }

    // ---------------------------------------------------------------- palette

    // Add a pad of a type at the middle of the view and select it.
    public SceneObject? AddPad(int type)
    {
        if (updater == null || Playing || PadTypes.Of(type) == null) return null;
        if (!padsMapped.Contains(updater))
        {
            ShowStatus("the pads of this stage cannot be edited here", true);
            return null;
        }
        var at = DropPoint();
        var data = new PadData { type = type, pos = at };
        var pad = BuildPad(data, InsertIndex(at.X));
        MarkUnsaved();
        Select(pad);
        return pad;
    }

    // Add a coin, block, door, balloon man or rocket at the middle of the view and select it.
    public SceneObject? AddItem(EditorItemKind kind)
    {
        if (updater == null || Playing) return null;
        SceneObject o;
        switch (kind)
        {
            case EditorItemKind.Coin: o = PoolManager.GetCoin(updater.itemSlot); break;
            case EditorItemKind.Block: o = PoolManager.GetBlock(updater.objSlot); break;
            case EditorItemKind.Door: o = PoolManager.GetDoor(updater.objSlot); break;
            case EditorItemKind.Balloon: o = PoolManager.GetBalloon(updater.objSlot); break;
            case EditorItemKind.Rocket:
                o = PoolManager.GetRocket(updater.objSlot);
                SetRocketType(o, 0);
                break;
            default: return null;
        }
        o.Transform.SetPositionAndRotation(DropPoint(), Quaternion.Identity);
        MarkUnsaved();
        Select(o);
        return o;
    }

    // Delete the selection: pads and groups go, coins and objects go back to their pools.
    public void DeleteSelected()
    {
        var o = Selected;
        if (o == null || updater == null || Playing) return;
        switch (SelectedKind)
        {
            case EditorItemKind.Pad:
            case EditorItemKind.Group:
                RemovePadObject(o);
                break;
            case EditorItemKind.Coin:
                PoolManager.ReturnCoin(o);
                break;
            case EditorItemKind.None:
                return;
            default:
                ReturnObject(o);
                break;
        }
        MarkUnsaved();
        Select(null);
        ShowStatus("deleted");
    }

    // Next type of the selected pad (every type in turn) or rocket (0 to 3).
    public void CycleType()
    {
        var o = Selected;
        if (o == null || Playing) return;
        if (SelectedKind == EditorItemKind.Rocket)
        {
            SetRocketType(o, (RocketType(o) + 1) % 4);
            MarkUnsaved();
            ShowStatus(Describe(o, SelectedKind));
        }
        else if (SelectedKind == EditorItemKind.Pad && padData.TryGetValue(o, out var d))
        {
            ReplacePad(o, new PadData { type = (d.type + 1) % PadTypes.All.Count, width = d.width, main = d.main, fly = d.fly, breaks = d.breaks });
        }
    }

    // Widen or narrow the selected pad by a step (1 = a 3 m pad).
    public void ResizeSelected(float step)
    {
        var o = Selected;
        if (o == null || Playing || SelectedKind != EditorItemKind.Pad || !padData.TryGetValue(o, out var d)) return;
        float width = Math.Clamp(MathF.Round((d.width + step) * 4f) / 4f, 0.25f, 10f);
        ReplacePad(o, new PadData { type = d.type, width = width, main = d.main, fly = d.fly, breaks = d.breaks });
    }

    // Build a pad from a record under the pad container at a sibling index.
    SceneObject BuildPad(PadData data, int siblingIndex)
    {
        var container = PadContainer!;
        var pad = GameScene.BuildEditorPad(container, data, stages[index].theme);
        pad.Transform.SiblingIndex = siblingIndex;
        padData[pad] = data;
        CollectPads();
        return pad;
    }

    // Rebuild a pad in place from another record (its position kept).
    void ReplacePad(SceneObject old, PadData data)
    {
        MarkUnsaved();
        data.pos = old.Transform.LocalPosition;
        int at = old.Transform.SiblingIndex;
        RemovePadObject(old);
        Select(BuildPad(data, at));
    }

    // Take a pad or block group off the stage and out of the reset's lists.
    void RemovePadObject(SceneObject o)
    {
        var u = updater!;
        var jumpers = new List<Jumper>();
        o.GetComponentsInChildren(jumpers, true);
        foreach (var j in jumpers) u.jumpers.Remove(j);
        var launchers = new List<ActionEventer>();
        o.GetComponentsInChildren(launchers, true);
        foreach (var l in launchers) u.rockets.Remove(l);
        var dominoes = o.GetComponent<DominosController>();
        if (dominoes != null) u.dominos.RemoveAll(d => d == dominoes);
        padData.Remove(o);
        groupData.Remove(o);
        // Out of the container at once: the destroy itself happens at the end of the frame.
        o.Transform.SetParent(null, true);
        o.SetActive(false);
        SceneObject.Destroy(o);
        CollectPads();
    }

    // Where a new pad goes in the container: after the last top-level entry that is not ahead of it in X.
    int InsertIndex(float x)
    {
        var container = PadContainer!;
        int at = 0;
        for (int i = 0; i < container.ChildCount; i++)
            if (container.GetChild(i).LocalPosition.X <= x) at = i + 1;
        return at;
    }

    static int RocketType(SceneObject o) =>
        o.Transform.ChildCount > 0 && o.Transform.GetChild(0).SceneObject.GetComponent<RocketItemController>() is RocketItemController r ? r.type : 0;

    static void SetRocketType(SceneObject o, int type)
    {
        if (o.Transform.ChildCount > 0 && o.Transform.GetChild(0).SceneObject.GetComponent<RocketItemController>() is RocketItemController r) r.type = type;
    }

    // Where new things go: the stage plane at the middle of the view, snapped.
    Vector3 DropPoint()
    {
        ApplyCamera();
        var p = PlanePoint(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f), 0f);
        return new Vector3(Snap(p.X), Snap(p.Y), 0f);
    }

    // Switch between the fine and the coarse grid.
    public void ToggleGrid()
    {
        CoarseGrid = !CoarseGrid;
        ShowStatus(CoarseGrid ? "grid 0.5 m" : "grid 0.05 m");
    }

    float Snap(float v)
    {
        float perMetre = CoarseGrid ? 2f : 20f;
        return MathF.Round(v * perMetre) / perMetre;
    }

    // ---------------------------------------------------------------- view

    void HandleKeys(IEditorInput input)
    {
        if (input.Pressed(EditorKey.Delete)) DeleteSelected();
        if (input.Pressed(EditorKey.Save)) Save();
        if (input.Pressed(EditorKey.Frame)) FrameStage();
        if (input.Pressed(EditorKey.CycleType)) CycleType();
        if (input.Pressed(EditorKey.Wider)) ResizeSelected(0.25f);
        if (input.Pressed(EditorKey.Narrower)) ResizeSelected(-0.25f);
        if (input.Pressed(EditorKey.Grid)) ToggleGrid();

        float dt = Time.UnscaledDelta;
        var pan = Vector2.Zero;
        if (input.Held(EditorKey.Left)) pan.X -= 1f;
        if (input.Held(EditorKey.Right)) pan.X += 1f;
        if (input.Held(EditorKey.Up)) pan.Y += 1f;
        if (input.Held(EditorKey.Down)) pan.Y -= 1f;
        ViewCentre += pan * (ViewDistance * 0.9f * dt);
        if (input.Held(EditorKey.ZoomIn)) ViewDistance = Math.Clamp(ViewDistance * MathF.Exp(-1.5f * dt), MinDistance, MaxDistance);
        if (input.Held(EditorKey.ZoomOut)) ViewDistance = Math.Clamp(ViewDistance * MathF.Exp(1.5f * dt), MinDistance, MaxDistance);
        if (input.Wheel != 0f && EngineLoop.Current != null) ZoomAt(EngineLoop.Current.Pointer.Position, input.Wheel);
        if (input.PanDrag != Vector2.Zero) ViewCentre -= input.PanDrag * MetresPerPixel();
        ApplyCamera();
    }

    // Zoom by wheel notches, keeping the stage point under the screen point where it is.
    public void ZoomAt(Vector2 screen, float notches)
    {
        ApplyCamera();
        var before = PlanePoint(screen, 0f);
        ViewDistance = Math.Clamp(ViewDistance * MathF.Pow(0.85f, notches), MinDistance, MaxDistance);
        ApplyCamera();
        var after = PlanePoint(screen, 0f);
        ViewCentre += new Vector2(before.X - after.X, before.Y - after.Y);
        ApplyCamera();
    }

    // The view over the whole stage.
    public void FrameStage()
    {
        if (!StageBounds(out var min, out var max)) return;
        float tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float halfW = (max.X - min.X) * 0.5f + 4f, halfH = (max.Y - min.Y) * 0.5f + 4f;
        ViewCentre = new Vector2((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f);
        ViewDistance = Math.Clamp(MathF.Max(halfH / tan, halfW / (tan * Camera.Aspect)), MinDistance, MaxDistance);
        ApplyCamera();
    }

    // The opening view: the start of the stage, about 40 m of it across.
    void FrameStart()
    {
        if (!StageBounds(out var min, out var max)) return;
        float tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float halfW = MathF.Min((max.X - min.X) * 0.5f + 4f, 20f);
        float halfH = MathF.Max((max.Y - min.Y) * 0.5f + 3f, 8f);
        ViewDistance = Math.Clamp(MathF.Max(halfH / tan, halfW / (tan * Camera.Aspect)), MinDistance, MaxDistance);
        float visibleHalfW = ViewDistance * tan * Camera.Aspect;
        // The stage's first metres sit just right of the palette, which covers the left fifth or so.
        ViewCentre = new Vector2(min.X - 3f + visibleHalfW * (1f - 2f * PaletteShare), (min.Y + max.Y) * 0.5f);
        ApplyCamera();
    }

    bool StageBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        if (updater == null) return false;
        bool any = false;
        foreach (var parent in new[] { PadContainer!, updater.itemSlot, updater.objSlot })
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var p = parent.GetChild(i).Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        // The figure waits in the hand at the start; it belongs in the picture too.
        if (main.playerRigs.Count > 0)
        {
            var hip = main.playerRigs[0].Transform.Position;
            min = Vector3.Min(min, hip);
            max = Vector3.Max(max, hip);
        }
        var goal = stages[index].goal;
        min = Vector3.Min(min, goal);
        max = Vector3.Max(max, goal);
        return any;
    }

    // Put the camera at the editor's view: at the stage plane along +Z, tilted down a little so the pads'
    // tops show, raised so the middle of the picture still falls on ViewCentre.
    void ApplyCamera()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        float rise = ViewDistance * MathF.Tan(Tilt * MathX.Deg2Rad);
        cam.Transform.SetPositionAndRotation(new Vector3(ViewCentre.X, ViewCentre.Y + rise, -ViewDistance), MathX.Euler(Tilt, 0f, 0f));
        cam.FieldOfView = FieldOfView;
        // The editor looks at the backdrop from the side, so it sees it out to its far end.
        cam.FarClip = EditorFarClip;
    }

    /// <summary>The editor camera's far clip: the backdrop's far end, seen from the front-on view.</summary>
    public const float EditorFarClip = 10000f;

    // Where the ray through a screen point meets the plane z = const.
    public Vector3 PlanePoint(Vector2 screen, float z)
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        cam.ScreenPointToRay(screen, out var origin, out var dir);
        if (MathF.Abs(dir.Z) < 1e-5f) return new Vector3(origin.X, origin.Y, z);
        float t = (z - origin.Z) / dir.Z;
        return origin + dir * t;
    }

    float MetresPerPixel() => 2f * ViewDistance * MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f) / Math.Max(1, Screen.Height);

    // Outline the selection in front of it.
    void DrawSelection()
    {
        var o = Selected;
        bool show = o != null && !o.IsDestroyed && o.ActiveInHierarchy && Bounds(o, out _, out _);
        if (!show)
        {
            selectionBox.PositionCount = 0;
            return;
        }
        Bounds(o!, out var min, out var max);
        const float pad = 0.2f;
        float z = min.Z - 0.3f;
        selectionBox.PositionCount = 5;
        selectionBox.SetPosition(0, new Vector3(min.X - pad, min.Y - pad, z));
        selectionBox.SetPosition(1, new Vector3(max.X + pad, min.Y - pad, z));
        selectionBox.SetPosition(2, new Vector3(max.X + pad, max.Y + pad, z));
        selectionBox.SetPosition(3, new Vector3(min.X - pad, max.Y + pad, z));
        selectionBox.SetPosition(4, new Vector3(min.X - pad, min.Y - pad, z));
        float w = Math.Max(0.06f, ViewDistance * 0.004f);
        selectionBox.StartWidth = w;
        selectionBox.EndWidth = w;
    }

    // ---------------------------------------------------------------- status

    // Show a line under the view (red for a problem).
    public void ShowStatus(string text, bool error = false)
    {
        if (status == null) return;
        status.Value = text;
        status.Color = error ? ErrorColor : StatusColor;
    }

    static string Num(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);
}
