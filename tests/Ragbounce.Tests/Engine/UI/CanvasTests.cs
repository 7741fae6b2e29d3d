// CanvasTests: scaling from the reference resolution, anchors, and which button a point hits.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.UI;

/// <summary>
/// Checks canvas layout and pointer hits by building small scenes and comparing pixel rectangles
/// and the button found with values worked out by hand. Layout sizes are in reference units on a
/// 1080 by 1920 design, while Canvas.ButtonAt and GetScreenRect work in pixels; at 540 by 960 one
/// unit is half a pixel. Tests that depend on pixels therefore call Screen.Resize before the scene
/// is loaded. BuildCanvas and AddButton make the usual scene with one canvas, and tests that need
/// two canvases or a portrait one register their own.
/// </summary>
public sealed class CanvasTests : EngineTest
{
    /// <summary>
    /// The scale is widthRatio^(1 - match) * heightRatio^match. For 1080 by 1080 the ratios are 1
    /// and 0.5625, so a match of 0.5 gives the square root of 0.5625, which is 0.75; a plain
    /// average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(2160, 960, 0f, 2f)]
    [InlineData(2160, 960, 1f, 0.5f)]
    public void ScaleBlendsWidthAndHeightInLogSpace(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920), match), 4);
    }

    /// <summary>
    /// The scene builder runs inside LoadNow, so the canvas and whatever fill assigns are set by
    /// the time this returns. The canvas is added before fill runs, so the elements are made under
    /// a root that already has one.
    /// </summary>
    Canvas BuildCanvas(Action<SceneObject> fill, int sortOrder = 0, string name = "ui")
    {
        Canvas? canvas = null;
        Engine.Scenes.Register(name, s =>
        {
            var root = s.Create(name);
            canvas = root.AddComponent(new Canvas { SortOrder = sortOrder });
            fill(root);
        });
        Engine.Scenes.LoadNow(name);
        return canvas!;
    }

    static (Image img, Button btn) AddButton(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        // The position is the element's centre in the parent's units, not a corner.
        o.Transform.LocalPosition = new Vector3(at, 0);
        var img = o.AddComponent(new Image { Size = size });
        var btn = o.AddComponent(new Button());
        return (img, btn);
    }

    [Fact]
    public void ElementRectangleIsScaledToPixels()
    {
        Screen.Resize(540, 960);
        Image? img = null;
        BuildCanvas(root => img = AddButton(root, "b", new Vector2(540, 960), new Vector2(200, 100)).img);
        // The centre lands on pixel (270, 480) and the size becomes 100 by 50, so the left edge is
        // 270 - 50 = 220 and the lower edge 480 - 25 = 455. The last two numbers are width and
        // height.
        Assert.Equal(new Vector4(220, 455, 100, 50), img!.GetScreenRect());
    }

    [Fact]
    public void AnchoredElementsFollowTheScreenShape()
    {
        Screen.Resize(540, 960);
        Image? top = null;
        BuildCanvas(root =>
        {
            var o = new SceneObject("top", root.Transform);
            top = o.AddComponent(new Image { Size = new Vector2(100, 100), Anchor = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(0, -150) });
        });
        // Y grows upward: the anchor is the middle of the top edge at (270, 960), and 150 units
        // down at scale 0.5 takes off 75.
        Assert.Equal(new Vector3(270, 885, 0), top!.Transform.Position);

        // A wider, shorter window: the canvas matches width, so the top edge moves; the next layout follows it.
        Screen.Resize(1080, 1080);
        Frames(1);
        Assert.Equal(540f, top.Transform.Position.X, 3);
        Assert.Equal(1080f - 150f, top.Transform.Position.Y, 3);
        // The screen size is static state, so it is put back for later tests.
        Screen.Resize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    [Theory]
    // Portrait windows of the design's shape, a slimmer one, and landscape monitors: the scale is the
    // smaller ratio, and the safe column is 1080 wide in reference units whenever the window is wider than 9:16.
    [InlineData(540, 960, 0.5f, 0f, 1080f, 1920f)]
    [InlineData(360, 800, 0.3333f, 0f, 1080f, 2400f)]
    [InlineData(1920, 1080, 0.5625f, 1166.667f, 1080f, 1920f)]
    [InlineData(2560, 1080, 0.5625f, 1735.556f, 1080f, 1920f)]
    [InlineData(3840, 2160, 1.125f, 1166.667f, 1080f, 1920f)]
    public void APortraitCanvasFitsTheWindowAndAnchorsInACentredColumn(int w, int h, float scale, float left, float safeW, float safeH)
    {
        Screen.Resize(w, h);
        Canvas? canvas = null;
        Image? corner = null, backdrop = null;
        Engine.Scenes.Register("fit", s =>
        {
            var root = s.Create("fit");
            canvas = root.AddComponent(Canvas.Portrait());
            corner = new SceneObject("corner", root.Transform).AddComponent(new Image { Size = new Vector2(120, 120), Anchor = new Vector2(0f, 1f), AnchoredPosition = new Vector2(90, -100) });
            backdrop = new SceneObject("backdrop", root.Transform).AddComponent(new Image { FillsCanvas = true });
        });
        Engine.Scenes.LoadNow("fit");
        // At 1920 by 1080 the ratios are 1.778 and 0.5625, and the smaller is taken. The window is
        // then 3413.3 units wide, and half of what remains beside the 1080 column gives the left
        // edge, 1166.667.
        Assert.Equal(scale, canvas!.ScaleFactor, 3);
        Assert.Equal(left, canvas.SafeOrigin.X, 0.01);
        Assert.Equal(new Vector2(safeW, safeH), canvas.SafeSize);
        // The top-left button sits at the column's corner, the same distance in from it at every shape.
        var r = corner!.GetScreenRect();
        // The centre is 90 units in and the image is 120 wide, so its left edge is 30 units in.
        // Its lower edge is 100 + 60 = 160 units below the top.
        Assert.Equal((left + 30f) * scale, r.X, 0.05);
        Assert.Equal(h - 160f * scale, r.Y, 0.05);
        var b = backdrop!.GetScreenRect();
        // Unlike the corner image, the backdrop must reach past the column and cover the whole
        // window.
        Assert.True(b.X <= 0 && b.Y <= 0 && b.X + b.Z >= w && b.Y + b.W >= h, $"backdrop {b} leaves part of {w}x{h} uncovered");
        Screen.Resize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    [Fact]
    public void ButtonAtFindsTheTopmostInteractableButton()
    {
        Screen.Resize(540, 960);
        Button? under = null, over = null, off = null;
        BuildCanvas(root =>
        {
            under = AddButton(root, "under", new Vector2(540, 960), new Vector2(400, 400)).btn;
            over = AddButton(root, "over", new Vector2(600, 960), new Vector2(200, 200)).btn;
            // This button is active; it only stands apart from the other two, to be hit at the
            // end.
            off = AddButton(root, "off", new Vector2(200, 200), new Vector2(100, 100)).btn;
        });
        // Screen (300, 480) is reference (600, 960): inside both, the later sibling wins.
        Assert.Same(over, Canvas.ButtonAt(new Vector2(300, 480)));
        // Reference (400, 960) is inside the wide button, which spans 340 to 740, but left of the
        // narrow one, which starts at 500.
        Assert.Same(under, Canvas.ButtonAt(new Vector2(200, 480)));
        Assert.Null(Canvas.ButtonAt(new Vector2(10, 900)));

        over!.Interactable = false;
        // A button that is not interactable lets the point through to the one beneath instead of
        // blocking it.
        Assert.Same(under, Canvas.ButtonAt(new Vector2(300, 480)));
        under!.SceneObject.SetActive(false);
        Assert.Null(Canvas.ButtonAt(new Vector2(300, 480)));
        Assert.Same(off, Canvas.ButtonAt(new Vector2(100, 100)));
    }

    [Fact]
    public void AMaskHidesButtonsOutsideItFromThePointer()
    {
        Screen.Resize(540, 960);
        Button? inside = null, outside = null;
        BuildCanvas(root =>
        {
            var window = new SceneObject("window", root.Transform);
            window.Transform.LocalPosition = new Vector3(540, 960, 0);
            window.AddComponent(new Image { Size = new Vector2(200, 200) });
            window.AddComponent(new Mask());
            inside = AddButton(window, "in", Vector2.Zero, new Vector2(100, 100)).btn;
            outside = AddButton(window, "out", new Vector2(0, 300), new Vector2(100, 100)).btn;
        });
        Assert.Same(inside, Canvas.ButtonAt(new Vector2(270, 480)));
        // The "out" button sits at reference (540, 1260): screen (270, 630), outside the 100-pixel window.
        Assert.Null(Canvas.ButtonAt(new Vector2(270, 630)));
        // Shows that the button was built, so the null above comes from the mask and not from a
        // missing button.
        Assert.NotNull(outside);
    }

    [Fact]
    public void ClosedCanvasGroupHidesItsButtonsFromThePointer()
    {
        Screen.Resize(540, 960);
        CanvasGroup? group = null;
        Button? b = null;
        BuildCanvas(root =>
        {
            group = root.AddComponent(new CanvasGroup());
            b = AddButton(root, "b", new Vector2(540, 960), new Vector2(200, 200)).btn;
        });
        Assert.Same(b, Canvas.ButtonAt(new Vector2(270, 480)));
        group!.Alpha = 0f;
        Assert.Null(Canvas.ButtonAt(new Vector2(270, 480)));
        // Alpha is restored first so that the next check rests on Interactable alone. Either
        // setting is enough to close the group.
        group.Alpha = 1f;
        group.Interactable = false;
        Assert.Null(Canvas.ButtonAt(new Vector2(270, 480)));
    }

    [Fact]
    public void HigherSortOrderCanvasTakesThePointerFirst()
    {
        Screen.Resize(540, 960);
        Button? low = null, high = null;
        Engine.Scenes.Register("two", s =>
        {
            // The canvas with the higher order is created first, so going by creation order would
            // give the wrong button.
            var a = s.Create("high");
            a.AddComponent(new Canvas { SortOrder = 5 });
            high = AddButton(a, "h", new Vector2(540, 960), new Vector2(100, 100)).btn;
            var b = s.Create("low");
            b.AddComponent(new Canvas { SortOrder = 1 });
            low = AddButton(b, "l", new Vector2(540, 960), new Vector2(100, 100)).btn;
        });
        Engine.Scenes.LoadNow("two");
        Assert.Same(high, Canvas.ButtonAt(new Vector2(270, 480)));
        // Canvas.All runs from the lowest order to the highest, the reverse of the order in which
        // the pointer is offered.
        Assert.Equal(new[] { 1, 5 }, Canvas.All.Select(c => c.SortOrder).ToArray());
        _ = low;
    }

    /// <summary>
    /// At 5 the two canvases tie, and the low one, created later, is drawn last and touched first.
    /// </summary>
    [Theory]
    [InlineData(9, "high low", "l")]
    [InlineData(5, "high low", "l")]
    [InlineData(0, "low high", "h")]
    public void ChangingTheSortOrderOfARunningCanvasReordersDrawingAndTouch(int newOrder, string drawOrder, string touched)
    {
        Screen.Resize(540, 960);
        Canvas? lowCanvas = null;
        Engine.Scenes.Register("two", s =>
        {
            var a = s.Create("high");
            a.AddComponent(new Canvas { SortOrder = 5 });
            AddButton(a, "h", new Vector2(540, 960), new Vector2(100, 100));
            var b = s.Create("low");
            lowCanvas = b.AddComponent(new Canvas { SortOrder = 1 });
            AddButton(b, "l", new Vector2(540, 960), new Vector2(100, 100));
        });
        Engine.Scenes.LoadNow("two");
        // The order is changed after loading and no frame follows, so the list and the hit test
        // must reflect it at once.
        lowCanvas!.SortOrder = newOrder;
        Assert.Equal(drawOrder, string.Join(' ', Canvas.All.Select(c => c.Name)));
        Assert.Equal(touched, Canvas.ButtonAt(new Vector2(270, 480))?.Name);
        lowCanvas.SceneObject.SetActive(false);
        // A canvas whose object is switched off leaves the list, again without a frame in between.
        Assert.Equal("high", string.Join(' ', Canvas.All.Select(c => c.Name)));
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheHierarchy()
    {
        Image? img = null;
        BuildCanvas(root =>
        {
            root.AddComponent(new CanvasGroup { Alpha = 0.5f });
            var mid = new SceneObject("mid", root.Transform);
            mid.AddComponent(new CanvasGroup { Alpha = 0.5f });
            img = new SceneObject("img", mid.Transform).AddComponent(new Image());
        });
        // The image has no group of its own, so the result is the two groups above it: 0.5 * 0.5.
        Assert.Equal(0.25f, img!.GroupAlpha(), 4);
    }

    [Fact]
    public void TextVersionGrowsOnlyWhenTheValueChanges()
    {
        var t = new Text { Value = "1.0 M" };
        int v = t.Version;
        // Setting an equal string must leave the version alone, so code that watches it sees no
        // change.
        t.Value = "1.0 M";
        Assert.Equal(v, t.Version);
        t.Value = "1.1 M";
        Assert.Equal(v + 1, t.Version);
        // Null is accepted and reads back as an empty string.
        t.Value = null!;
        Assert.Equal("", t.Value);
    }
}
