// StageEditorTests: the stage editor opens a stage in authoring mode, moves what is dragged in the stage
// plane, adds and deletes from its palette, saves what it shows into the stage file, and play-tests the
// stage as it stands. Every save goes to a copy of the content in a temporary folder.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Editor;

namespace Ragbounce.Tests.Game.Editor;

public sealed class StageEditorTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test saves into a folder of its own.
    /// </summary>
    readonly TempDir temp = new("editor");
    readonly string dir;

    public StageEditorTests() => dir = temp.Path;

    /// <summary>
    /// Usable only after OpenEditor has loaded the editor scene; the null-forgiving mark relies on
    /// that order.
    /// </summary>
    StageEditor Editor => StageEditor.inst!;

    /// <summary>
    /// The cast holds only while the test engine runs on the scripted input backend.
    /// </summary>
    ScriptedInputBackend Pointer => (ScriptedInputBackend)Engine.Input;

    public override void Dispose()
    {
        // The engine is shut down before the folder goes, so nothing of the scene outlives the
        // content it was opened on.
        base.Dispose();
        temp.Dispose();
    }

    // Copy the repository's content into the temporary folder and open a stage of the copy in the editor.
    GameContent OpenEditor(int stage)
    {
        // The copy has to come before the load, because the content is read from the temporary
        // folder and saves go back there.
        TempDir.CopyTree(GameContent.DefaultDirectory(), dir);
        var content = GameContent.Load(dir);
        // A fixed size gives the pixel positions in the tests their meaning: (640, 400) is the
        // middle of the view.
        Screen.Resize(1280, 800);
        Engine.Scenes.Register(StageEditorScene.Name, scene => StageEditorScene.Build(scene, content, stage));
        Engine.Scenes.LoadNow(StageEditorScene.Name);
        Frames(3);
        return content;
    }

    /// <summary>
    /// Gives the pixel at which a world point is seen, dropping the depth. It depends on the
    /// current camera, so work it out again after a pan or zoom.
    /// </summary>
    Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // Press at one screen point, move to another and let go, a frame at each step.
    void Drag(Vector2 from, Vector2 to)
    {
        Pointer.Down(from);
        Frames(1);
        // The pointer travels in quarters and lands exactly on the end point at i = 4, so the
        // editor sees a movement over several frames. With equal end points the whole call is a
        // click.
        for (int i = 1; i <= 4; i++)
        {
            Pointer.PointerPosition = Vector2.Lerp(from, to, i / 4f);
            Frames(1);
        }
        Pointer.Up();
        Frames(1);
    }

    void Tap(string button)
    {
        // The rectangle holds its corner in X and Y and its size in Z and W, so adding half the
        // size gives the button's centre. Press and release get a frame each so that both are
        // seen.
        var rect = Engine.Scenes.Find(button)!.GetComponent<Image>()!.GetScreenRect();
        Pointer.Down(new Vector2(rect.X + rect.Z / 2, rect.Y + rect.W / 2));
        Frames(1);
        Pointer.Up();
        Frames(1);
    }

    [Fact]
    public void AStageOpensInAuthoringModeWithNothingStarted()
    {
        // Stage numbers count from 1 and the lists from 0, so stage 2 is index 1 below.
        var content = OpenEditor(2);
        Assert.True(Main.create_mode);
        Assert.False(Main.play);
        // A true controlSwitch means the player's input is locked; the play test further down
        // waits for it to turn false.
        Assert.True(SliderSystem.inst.controlSwitch);
        Assert.True(Main.stage[1].ActiveSelf);
        Assert.False(Main.stage[0].ActiveSelf);
        Assert.False(Main.stage[2].ActiveSelf);
        var updater = Editor.Updater!;
        Assert.Equal(content.Stages[1].coins.Count, updater.itemSlot.ChildCount);
        Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic));
        // A touch in the view neither starts the run nor reaches the figure.
        Pointer.Down(new Vector2(900, 100));
        Frames(2);
        Pointer.Up();
        // The long wait after the release would also catch a run that started with a delay.
        Frames(30);
        Assert.False(Main.play);
        Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic));
    }

    [Fact]
    public void ADraggedPadFollowsThePointerInTheStagePlaneSnappedToTheGrid()
    {
        OpenEditor(1);
        var pad = Editor.PadContainer!.GetChild(1);
        var start = pad.Position;
        // The offsets are deliberately not multiples of the 0.05 grid: from a pad on the grid,
        // 2.03 should snap to 2.05 and 1.51 to 1.50.
        var target = start + new Vector3(2.03f, 1.51f, 0f);
        // Both ends are 0.3 below the pad's origin, so the pad is grabbed off its origin but
        // should still move by the full offset.
        Drag(ScreenOf(start + new Vector3(0f, -0.3f, 0f)), ScreenOf(target + new Vector3(0f, -0.3f, 0f)));
        Assert.Same(pad.SceneObject, Editor.Selected);
        Assert.Equal(EditorItemKind.Pad, Editor.SelectedKind);
        // The tolerance of 0.06 allows the result to land one grid step of 0.05 away, since the
        // way through screen pixels is not exact. The next check then asks for a whole number of
        // twentieths in X.
        Near(new Vector3(MathF.Round(target.X * 20f) / 20f, MathF.Round(target.Y * 20f) / 20f, 0f), pad.Position, 0.06f);
        Assert.Equal(0f, MathF.Round(pad.Position.X * 20f) - pad.Position.X * 20f, 3);
        Assert.Equal(start.Z, pad.Position.Z);
    }

    [Fact]
    public void AClickOnlySelectsAndEmptySpaceDeselects()
    {
        OpenEditor(1);
        var coin = Editor.Updater!.itemSlot.GetChild(0);
        var at = coin.Position;
        // A press and release on the same spot must select without moving the coin, which is why
        // its position is compared exactly and no unsaved change may appear.
        Drag(ScreenOf(at), ScreenOf(at));
        Assert.Same(coin.SceneObject, Editor.Selected);
        Assert.Equal(EditorItemKind.Coin, Editor.SelectedKind);
        Assert.Equal(at, coin.Position);
        Assert.False(Editor.HasUnsavedChanges);
        // Thirty units above the coin is taken to be empty space.
        Drag(ScreenOf(at + new Vector3(0f, 30f, 0f)), ScreenOf(at + new Vector3(0f, 30f, 0f)));
        Assert.Null(Editor.Selected);
    }

    [Theory]
    [InlineData("Add coin", EditorItemKind.Coin)]
    [InlineData("Add block", EditorItemKind.Block)]
    [InlineData("Add door", EditorItemKind.Door)]
    [InlineData("Add balloon", EditorItemKind.Balloon)]
    [InlineData("Add rocket", EditorItemKind.Rocket)]
    [InlineData("Add power", EditorItemKind.Pad)]
    public void ThePaletteAddsAtTheMiddleOfTheViewAndDeleteTakesItAway(string button, EditorItemKind kind)
    {
        OpenEditor(1);
        var u = Editor.Updater!;
        // Counts are taken before the tap, because the palette button changes one of these three
        // containers.
        int coins = u.itemSlot.ChildCount, objects = u.objSlot.ChildCount, pads = u.jumpers.Count;
        Tap(button);
        var added = Editor.Selected!;
        Assert.Equal(kind, Editor.SelectedKind);
        // The new item should appear where the screen's middle meets the plane z = 0, give or take
        // the grid snap.
        var middle = Editor.PlanePoint(new Vector2(640, 400), 0f);
        Near(new Vector3(middle.X, middle.Y, 0f), added.Transform.Position, 0.06f);
        // Coins live in itemSlot, pads in the jumpers list and all other kinds in objSlot. This is
        // a function so that it reads the live count both after the add and after the delete.
        int Count() => kind == EditorItemKind.Coin ? u.itemSlot.ChildCount : kind == EditorItemKind.Pad ? u.jumpers.Count : u.objSlot.ChildCount;
        int before = kind == EditorItemKind.Coin ? coins : kind == EditorItemKind.Pad ? pads : objects;
        Assert.Equal(before + 1, Count());
        Tap("Delete");
        Assert.Null(Editor.Selected);
        Frames(1);
        Assert.Equal(before, Count());
    }

    [Fact]
    public void AnAddedPadIsNumberedInItsPlaceAlongTheStage()
    {
        OpenEditor(1);
        var pad = Editor.AddPad(Jumper.Power)!;
        var u = Editor.Updater!;
        int k = u.jumpers.IndexOf(pad.GetComponent<Jumper>()!);
        Assert.True(k >= 0);
        // jumperNum counts from 1, so the pad at index k must carry k + 1; an add has to renumber
        // the pads behind it to keep this true.
        Assert.Equal(k + 1, u.jumpers[k].jumperNum);
        for (int i = 1; i < u.jumpers.Count; i++)
            Assert.True(u.jumpers[i - 1].Transform.Position.X <= u.jumpers[i].Transform.Position.X, "pads are numbered along the stage");
    }

    [Fact]
    public void SavingWritesWhatTheEditorShowsAndLeavesTheOtherStagesAlone()
    {
        var content = OpenEditor(1);
        string file = Path.Combine(dir, "stages", "stage01.json");
        // Kept as text so that any rewriting of the other stage's file shows, even one that leaves
        // its data equal.
        string stage2 = File.ReadAllText(Path.Combine(dir, "stages", "stage02.json"));
        var u = Editor.Updater!;
        // The coin is fetched before the first one is deleted, since the deletion shifts the child
        // indexes.
        var coin = u.itemSlot.GetChild(3);
        coin.Position = new Vector3(8.5f, 7.25f, 0f);
        Editor.Select(u.itemSlot.GetChild(0).SceneObject);
        Editor.DeleteSelected();
        var pad = Editor.AddPad(Jumper.Red)!;
        pad.Transform.Position = new Vector3(5.5f, 2f, 0f);
        var rocket = Editor.AddItem(EditorItemKind.Rocket)!;
        rocket.Transform.Position = new Vector3(30f, 4f, 0f);
        // CycleType works on the selection, which AddItem has left on the new rocket. Two steps
        // bring its type to the 2 expected in the saved file.
        Editor.CycleType();
        Editor.CycleType();

        Assert.True(Editor.HasUnsavedChanges);
        Assert.True(Editor.Save());
        Assert.False(Editor.HasUnsavedChanges);
        var saved = StageFile.Load(dir, Path.Combine("stages", "stage01.json"));
        var original = content.Stages[0];
        // The loaded content is the reference: one coin deleted and one moved gives one fewer,
        // while the added pad gives one more.
        Assert.Equal(original.coins.Count - 1, saved.coins.Count);
        Assert.Contains(saved.coins, c => c.pos == new Vector3(8.5f, 7.25f, 0f));
        Assert.DoesNotContain(saved.coins, c => c.pos == original.coins[0].pos);
        Assert.Equal(original.pads.Count + 1, saved.pads.Count);
        Assert.Contains(saved.pads, p => p is PadData d && d.type == Jumper.Red && d.pos == new Vector3(5.5f, 2f, 0f));
        // Single also asserts that the stage had no rockets of its own, so the one found is the
        // one added here.
        Assert.Equal(new Vector3(30f, 4f, 0f), Assert.Single(saved.objs.rockets).pos);
        Assert.Equal(2, Assert.Single(saved.objs.rocketTypes));
        Assert.Equal(original.goal, saved.goal);
        Assert.Equal(original.finish!.platforms.Count, saved.finish!.platforms.Count);
        Assert.Equal(stage2, File.ReadAllText(Path.Combine(dir, "stages", "stage02.json")));
        // Saving again with nothing changed writes the same file.
        string once = File.ReadAllText(file);
        Assert.True(Editor.Save());
        Assert.Equal(once, File.ReadAllText(file));
    }

    [Fact]
    public void ASaveTheGameWouldRefuseIsNotWrittenAndSaysWhy()
    {
        OpenEditor(1);
        string file = Path.Combine(dir, "stages", "stage01.json");
        string before = File.ReadAllText(file);
        // The last pad of the file is the stage's final pad (the end trampoline after it is the finish area's).
        var final = Editor.PadContainer!.GetChild(Editor.stages[0].pads.Count - 1).SceneObject;
        // Guards the index used above: if the container's order stopped matching the file's, the
        // test would delete some other pad and prove nothing.
        Assert.Equal(Jumper.Final, final.GetComponent<Jumper>()!.type);
        Editor.Select(final);
        Editor.DeleteSelected();
        Assert.False(Editor.Save());
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains("not saved", Editor.status.Value, StringComparison.Ordinal);
        Assert.Contains("final", Editor.status.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void TheFinishAreasEndTrampolineIsNeitherPickedNorSaved()
    {
        OpenEditor(1);
        var container = Editor.PadContainer!;
        var tram = container.GetChild(container.ChildCount - 1);
        // The container holds the stage's own pads first and the trampoline after them, so a
        // larger child count shows that the last child is not a pad of the stage.
        Assert.True(container.ChildCount > Editor.stages[0].pads.Count, "stage 1 has an end trampoline");
        Drag(ScreenOf(tram.Position), ScreenOf(tram.Position + new Vector3(3f, 0f, 0f)));
        Assert.NotSame(tram.SceneObject, Editor.Selected);
        // Selecting it directly goes round the picking, and must still give no kind that could be
        // edited.
        Editor.Select(tram.SceneObject);
        Assert.Equal(EditorItemKind.None, Editor.SelectedKind);
        Assert.Equal(Editor.stages[0].pads.Count, Editor.CaptureStage().pads.Count);
    }

    [Fact]
    public void APlayTestPlaysTheStageAsEditedAndComesBackToTheLayout()
    {
        OpenEditor(1);
        var u = Editor.Updater!;
        Editor.AddItem(EditorItemKind.Coin)!.Transform.Position = new Vector3(3f, 9f, 0f);
        int coins = u.itemSlot.ChildCount;
        var hud = Engine.Scenes.Find("HUD")!;
        Assert.False(hud.ActiveSelf);
        Editor.StartPlayTest();
        Assert.True(Editor.Playing);
        Assert.True(hud.ActiveSelf);
        Assert.False(Editor.palette.ActiveSelf);
        // The coins list is the stage's data and itemSlot holds the scene objects, so equal counts
        // show that the edit was taken into the data before play began.
        Assert.Equal(coins, u.coins.Count);
        Assert.Contains(u.coins, c => c.pos == new Vector3(3f, 9f, 0f));
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f), "the input opens as after any restart");
        Touch(true);
        Frames(2);
        Assert.True(Main.play);
        // The condition is never true, so RunUntil just lets the given time pass; here the figure
        // plays for two seconds with the touch held.
        RunUntil(() => false, 2f);
        Touch(false);
        RunUntil(() => false, 1f);

        Editor.StopPlayTest();
        Frames(2);
        Assert.False(Editor.Playing);
        Assert.False(hud.ActiveSelf);
        Assert.True(Editor.palette.ActiveSelf);
        Assert.False(Main.play);
        Assert.True(SliderSystem.inst.controlSwitch);
        Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic));
        // Coins picked up during the run must be back, so the count is compared with the one from
        // before play.
        Assert.Equal(coins, u.itemSlot.ChildCount);
        Assert.True(Main.stage[0].ActiveSelf);
        RunUntil(() => false, 1f);
        Assert.True(SliderSystem.inst.controlSwitch, "the restart's delayed unlock does not open the input while editing");
    }

    [Fact]
    public void OpeningAnotherStageKeepsTheEditsOfTheFirstWithoutDoublingThem()
    {
        OpenEditor(1);
        var first = Editor.Updater!;
        int coins = first.itemSlot.ChildCount;
        Editor.AddItem(EditorItemKind.Coin);
        Editor.OpenStage(2);
        // Leaving a stage empties its scene objects but keeps the edit in its data list: no
        // children, yet one coin more than at the start.
        Assert.Equal(0, first.itemSlot.ChildCount);
        Assert.Equal(coins + 1, first.coins.Count);
        Assert.True(Main.stage[1].ActiveSelf);
        Assert.False(Main.stage[0].ActiveSelf);
        // Applying the layout while the second stage is open must not add the first stage's coins
        // to its list again.
        Editor.ApplyLayout();
        Assert.Equal(coins + 1, first.coins.Count);
        Editor.OpenStage(1);
        Assert.Equal(coins + 1, first.itemSlot.ChildCount);
    }

    [Fact]
    public void TheWheelZoomsAboutThePointerAndTheKeysPanAndCycleTheType()
    {
        OpenEditor(1);
        var keys = new ScriptedEditorInput();
        // Input is static, so it is set back to null in the finally block; otherwise these keys
        // would reach the tests that run later.
        StageEditor.Input = keys;
        try
        {
            var at = new Vector2(900, 300);
            var under = Editor.PlanePoint(at, 0f);
            float distance = Editor.ViewDistance;
            Pointer.PointerPosition = at;
            keys.Wheel = 2f;
            Frames(1);
            // The scripted wheel keeps its value until it is set again, so it is zeroed after one
            // frame to zoom only once.
            keys.Wheel = 0f;
            Assert.True(Editor.ViewDistance < distance);
            // The zoom must keep the same world point under the pointer, which is compared before
            // and after within 0.01.
            Near(under, Editor.PlanePoint(at, 0f), 0.01f);

            var centre = Editor.ViewCentre;
            keys.Hold(EditorKey.Right, true);
            Frames(10);
            keys.Hold(EditorKey.Right, false);
            Assert.True(Editor.ViewCentre.X > centre.X);

            var pad = Editor.PadContainer!.GetChild(0).SceneObject;
            int padsBefore = Editor.stages[0].pads.Count;
            // Noted before the delete, because the saved file is searched for this position
            // afterwards.
            var firstPad = pad.Transform.LocalPosition;
            Editor.Select(pad);
            keys.Press(EditorKey.CycleType);
            Frames(1);
            // Read through Editor.Selected and not through pad, so the check holds even when
            // cycling puts a new object in the old one's place. The sibling index of 0 shows that
            // the pad kept its place in the order.
            Assert.Equal(Jumper.Trap, Editor.Selected!.GetComponent<Jumper>()!.type);
            Assert.Equal(0, Editor.Selected.Transform.SiblingIndex);

            keys.Press(EditorKey.Delete);
            Frames(1);
            Assert.Null(Editor.Selected);
            keys.Press(EditorKey.Save);
            Frames(1);
            var saved = StageFile.Load(dir, Path.Combine("stages", "stage01.json"));
            Assert.Equal(padsBefore - 1, saved.pads.Count);
            Assert.DoesNotContain(saved.pads, p => p is PadData d && d.pos == firstPad);

            keys.Press(EditorKey.PlayTest);
            Frames(1);
            Assert.True(Editor.Playing);
            // The same key starts and stops the play test, so a second press must lead back to
            // editing.
            keys.Press(EditorKey.PlayTest);
            Frames(1);
            Assert.False(Editor.Playing);
        }
        finally
        {
            StageEditor.Input = null;
        }
    }
}

/// <summary>Editor keys, wheel and pan drag set by a test.</summary>
internal sealed class ScriptedEditorInput : IEditorInput
{
    /// <summary>
    /// A held key stays in its set until it is released, while a pressed one is taken out by the
    /// first query.
    /// </summary>
    readonly HashSet<EditorKey> held = new(), pressed = new();

    public float Wheel { get; set; }

    public Vector2 PanDrag { get; set; }

    // Press a key for the next frame only.
    public void Press(EditorKey key) => pressed.Add(key);

    // Hold or release a key.
    public void Hold(EditorKey key, bool down)
    {
        if (down) held.Add(key);
        else held.Remove(key);
    }

    /// <summary>
    /// Remove tells whether the key was in the set, so one Press answers true once, to the first
    /// caller that asks, and false from then on.
    /// </summary>
    public bool Pressed(EditorKey key) => pressed.Remove(key);

    public bool Held(EditorKey key) => held.Contains(key);
}
