// PointerRoutingTests: the touch goes to a UI button first, otherwise to the collider under the pointer.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.UI;

/// <summary>
/// Checks how a pointer event travels from the input backend to either a canvas button or a scene
/// component. The constructor builds one scene with a button and two touch recorders, then installs
/// a fake picker that logs each ray it is asked about. A test queues input on the scripted backend,
/// runs a frame so the engine polls and routes it, then reads the call lists, the ray log, the
/// click count or the button's state. Input has no effect until a frame runs, so down and up are
/// usually given a frame each.
/// </summary>
public sealed class PointerRoutingTests : EngineTest
{
    sealed class Touchable : Component
    {
        public readonly List<string> Calls = new();

        protected override void OnPointerDown() => Calls.Add("down");

        protected override void OnPointerUp() => Calls.Add("up");
    }

    readonly ScriptedInputBackend input = new();
    readonly List<(Vector3 Origin, Vector3 Dir)> rays = new();
    /// <summary>
    /// Filled inside the LoadScene callback; xUnit constructs the class anew for each test, so
    /// recorders, rays and clicks start empty.
    /// </summary>
    Touchable play = null!, other = null!;
    Button button = null!;
    int clicks;

    public PointerRoutingTests()
    {
        Screen.Resize(540, 960);
        Engine.Input = input;
        LoadScene(s =>
        {
            var cam = s.Create("cam");
            cam.AddComponent(new Camera { FieldOfView = 60f });
            play = s.Create("play area").AddComponent(new Touchable());
            other = s.Create("other").AddComponent(new Touchable());
            var ui = s.Create("ui");
            ui.AddComponent(new Canvas());
            var b = new SceneObject("button", ui.Transform);
            b.Transform.LocalPosition = new Vector3(540, 300, 0);
            b.AddComponent(new Image { Size = new Vector2(400, 200) });
            button = b.AddComponent(new Button());
            button.AddListener(() => clicks++);
        });
        // The fake picker: everything left of the middle is the play area, the right is the other object.
        Engine.Pointer.PickTarget = (origin, dir) =>
        {
            // Logged before the choice is made, so an empty list proves the scene was never asked,
            // not merely that nothing was hit.
            rays.Add((origin, dir));
            // A ray straight ahead has X 0 and counts as play area; on the 540 wide screen x 100
            // gives play and x 500 gives other.
            return dir.X <= 0 ? play : other;
        };
    }

    /// <summary>
    /// Half the button's local (540, 300): the canvas lays out at two units to a pixel on this 540
    /// wide screen.
    /// </summary>
    static readonly Vector2 OnButton = new(270, 150);

    [Fact]
    public void DownAndUpReachTheColliderUnderThePointer()
    {
        input.Down(new Vector2(100, 600));
        Frames(1);
        Assert.Equal(new[] { "down" }, play.Calls);
        Assert.Empty(other.Calls);
        Assert.Same(play.SceneObject, Engine.Pointer.DownTarget);
        input.Up();
        Frames(1);
        Assert.Equal(new[] { "down", "up" }, play.Calls);
        Assert.Null(Engine.Pointer.DownTarget);
    }

    [Fact]
    public void TheRayGoesFromTheCameraThroughThePointer()
    {
        // The exact centre of 540 x 960, so the ray has no sideways or vertical part and its Z is
        // 1 to four decimals.
        input.Down(new Vector2(270, 480));
        Frames(1);
        var (origin, dir) = Assert.Single(rays);
        Assert.Equal(Vector3.Zero, origin);
        Assert.Equal(1f, dir.Z, 4);
    }

    [Fact]
    public void UpGoesToTheObjectTheTouchWentDownOn()
    {
        input.Down(new Vector2(100, 600));
        Frames(1);
        // Moved to the half where the picker would answer other, so an up routed by a fresh pick
        // would land in the wrong list.
        input.PointerPosition = new Vector2(500, 600);
        input.Up();
        Frames(1);
        Assert.Equal(new[] { "down", "up" }, play.Calls);
        Assert.Empty(other.Calls);
    }

    [Fact]
    public void AButtonTakesTheTouchBeforeTheScene()
    {
        input.Down(OnButton);
        Frames(1);
        Assert.True(button.Pressed);
        Assert.Empty(rays);
        input.Up();
        Frames(1);
        Assert.Equal(1, clicks);
        Assert.False(button.Pressed);
        Assert.Empty(play.Calls);
        Assert.Empty(other.Calls);
    }

    // A touch down and up on the button: one click.
    void TapButton()
    {
        input.Down(OnButton);
        Frames(1);
        input.Up();
        Frames(1);
    }

    /// <summary>
    /// The strings are the listeners heard on the first and second tap, and left is the count after
    /// the first. With "itself", first removes itself while running, yet second and third still
    /// hear that tap; 3 - 1 leaves 2. With "second", the removed listener is skipped already in the
    /// same click.
    /// </summary>
    [Theory]
    [InlineData("itself", "first second third", "second third", 2)]
    [InlineData("second", "first third", "first third", 2)]
    [InlineData("all", "first", "", 0)]
    public void AListenerRemovingListenersMidClickCostsNoOtherListenerTheClick(string removes, string firstClick, string secondClick, int left)
    {
        var heard = new List<string>();
        // Drops the constructor's counting listener, which would otherwise add one to
        // ListenerCount.
        button.RemoveAllListeners();
        // Declared before it is assigned because the lambda has to name itself to be removed.
        Action? first = null;
        Action second = () => heard.Add("second");
        first = () =>
        {
            heard.Add("first");
            if (removes == "itself") button.RemoveListener(first!);
            else if (removes == "second") button.RemoveListener(second);
            else button.RemoveAllListeners();
        };
        button.AddListener(first);
        button.AddListener(second);
        button.AddListener(() => heard.Add("third"));
        TapButton();
        Assert.Equal(firstClick, string.Join(' ', heard));
        Assert.Equal(left, button.ListenerCount);
        heard.Clear();
        TapButton();
        Assert.Equal(secondClick, string.Join(' ', heard));
    }

    [Fact]
    public void ReleasingOffTheButtonDoesNotClickOrReachTheScene()
    {
        input.Down(OnButton);
        Frames(1);
        // Here the picker would answer play, so its empty list shows that the button kept the
        // touch it took at the down.
        input.PointerPosition = new Vector2(270, 800);
        input.Up();
        Frames(1);
        Assert.Equal(0, clicks);
        Assert.Empty(play.Calls);
    }

    [Fact]
    public void ADisabledButtonLetsTheTouchThrough()
    {
        button.Interactable = false;
        input.Down(OnButton);
        Frames(1);
        Assert.Single(rays);
        Assert.Equal(new[] { "down" }, play.Calls);
    }

    [Fact]
    public void SpaceSkipsTheUIAndAimsThroughTheMiddle()
    {
        Engine.RunFrame(Dt);
        // The position lies on the button on purpose: only SkipUI keeps it unpressed, and a ray
        // through that point would tilt and have Z below 1.
        var evt = new PointerEvent(true, OnButton, SkipUI: true);
        var backend = new OneEvent(evt);
        Engine.Input = backend;
        Frames(1);
        Assert.False(button.Pressed);
        var (_, dir) = Assert.Single(rays);
        Assert.Equal(1f, dir.Z, 4);
    }

    [Fact]
    public void WithNoPickerTouchesReachNothing()
    {
        Engine.Pointer.PickTarget = null;
        input.Down(new Vector2(100, 600));
        Frames(1);
        input.Up();
        Frames(1);
        Assert.Empty(play.Calls);
    }

    [Fact]
    public void HoverAndPressChangeTheButtonTint()
    {
        var img = button.GetComponent<Image>()!;
        input.PointerPosition = OnButton;
        Frames(1);
        Assert.True(button.Hovered);
        Assert.Equal(button.HoverTint, img.Tint);
        input.Down(OnButton);
        Frames(1);
        Assert.Equal(button.PressedTint, img.Tint);
        input.Up();
        // Leaving the button in the release frame makes the tint fall back to normal instead of
        // hover.
        input.PointerPosition = new Vector2(270, 800);
        Frames(1);
        Assert.Equal(button.NormalTint, img.Tint);
    }

    sealed class OneEvent : IInputBackend
    {
        PointerEvent? pending;

        public OneEvent(PointerEvent e) => pending = e;

        public Vector2 PointerPosition => OnButton;

        public bool PointerHeld => true;

        public void Poll(List<PointerEvent> events)
        {
            if (pending is PointerEvent e) events.Add(e);
            // Cleared after the first poll, so later frames see a held pointer but no second down.
            pending = null;
        }
    }
}
