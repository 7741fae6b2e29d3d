// PauseOverlay: the menu Esc opens over the game: resume, restart stage, stage selector, options and
// quit, and for developers (--dev) the trampoline and the ad test.
//
// Notes:
//   It is built from the engine's own UI in the scene kept across loads, on a canvas that sorts above
//   every other. While it is open game time stands still (time scale 0) and a full-screen backdrop
//   button takes every touch, so nothing reaches the game beneath. Restart and options are events the
//   game wires, the ad test entry one the window wires; resume and quit work on their own.
//   "Stage…" swaps the menu for a keypad: the digits go into the label of a StageSelector, tapped or
//   typed (the window hands typed characters to TypeChar), and Go jumps there through MoveStage when a
//   director is playing. Anywhere else (the trampoline, the stage editor) Go raises StageRequested
//   with the number instead, and GameSession decides what a jump means there. A number outside the
//   stages shakes the number box and says which numbers there are.
//   Each time the menu opens it shows only the entries that do something in the scene up: restart and
//   the stage map where a stage is being played, options where the game's options screen is, the developer entries away
//   from their own scenes; the shown entries close up and the panel fits them.
//   Keys and gamepads: the backdrop makes the overlay a menu, so the focus starts on Resume (Go on the
//   keypad); Esc or B with nothing to back out of (the keypad's Back is its way back), and Start, reach
//   TakePauseKeys, which opens and closes the overlay.
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>The pause menu of the window.</summary>
internal sealed class PauseOverlay
{
    /// <summary>The most digits the keypad takes (stage numbers stay well below 1000).</summary>
    public const int MaxDigits = 3;

    /// <summary>The menu's entries, top down.</summary>
    public static readonly string[] EntryNames = ["Resume", "Restart stage", "Stage map", "Stage…", "Options", "Trampoline", "Ad test", "Quit"];

    const float EntryStep = 146f, TitleRoom = 130f, TitleToFirst = 180f, BottomRoom = 133f;
    static readonly Color HintColor = new(0.4f, 0.44f, 0.55f), RefusedColor = new(0.86f, 0.25f, 0.25f);

    readonly SceneObject root, menu, keypad;
    readonly Text stageNumber, stageHint;
    readonly StageSelector selector;
    readonly Shake refusal;
    readonly bool dev;
    readonly List<SceneObject> entries = new(7);
    float keptTimeScale = 1f;

    /// <summary>Raised when the player asks to restart the stage (after the overlay closes).</summary>
    public static event Action? RestartRequested;

    /// <summary>Raised when the player asks for the options (after the overlay closes).</summary>
    public static event Action? OptionsRequested;

    /// <summary>Raised when the player asks for the trampoline scene (after the overlay closes).</summary>
    public static event Action? TrampolineRequested;

    /// <summary>Raised with the typed stage number when no director is playing (after the overlay closes).</summary>
    public static event Action<int>? StageRequested;

    /// <summary>Raised when the player asks for the ad test panel (after the overlay closes).</summary>
    public event Action? AdTestRequested;

    /// <summary>Raised when the player asks to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>Whether the overlay is showing.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Whether the stage keypad is showing instead of the menu.</summary>
    public bool KeypadOpen => IsOpen && keypad.ActiveSelf;

    /// <summary>The digits typed into the stage keypad so far.</summary>
    public string TypedStage => stageNumber.Value;

    // Build the overlay (hidden) in the engine's kept scene; dev adds the developer entries.
    public PauseOverlay(EngineLoop engine, bool dev = false)
    {
        this.dev = dev;
        root = new SceneObject("PauseOverlay");
        root.AddComponent(Canvas.Portrait(1000));
        var backdrop = new SceneObject("Backdrop", root.Transform);
        backdrop.AddComponent(new Image { Color = new Color(0.05f, 0.07f, 0.12f, 0.72f), FillsCanvas = true });
        backdrop.AddComponent(new Button { HoverTint = Color.White, PressedTint = Color.White, Role = ButtonRole.Backdrop });

        menu = AddPanel("Panel", "PAUSED");
        var resume = AddButton(menu, EntryNames[0], 0, new Color(0.2f, 0.72f, 0.45f), Close);
        resume.Role = ButtonRole.Main;
        entries.Add(resume.SceneObject);
        entries.Add(AddButton(menu, EntryNames[1], 0, new Color(0.25f, 0.55f, 0.95f), () => { Close(); RestartRequested?.Invoke(); }).SceneObject);
        entries.Add(AddButton(menu, EntryNames[2], 0, new Color(0.3f, 0.62f, 0.42f), () => { Close(); StageMap.inst?.Open(); }).SceneObject);
        entries.Add(AddButton(menu, EntryNames[3], 0, new Color(0.95f, 0.45f, 0.6f), OpenKeypad).SceneObject);
        entries.Add(AddButton(menu, EntryNames[4], 0, new Color(0.55f, 0.45f, 0.9f), () => { Close(); OptionsRequested?.Invoke(); }).SceneObject);
        entries.Add(AddButton(menu, EntryNames[5], 0, new Color(0.15f, 0.7f, 0.75f), () => { Close(); TrampolineRequested?.Invoke(); }).SceneObject);
        entries.Add(AddButton(menu, EntryNames[6], 0, new Color(0.95f, 0.62f, 0.2f), () => { Close(); AdTestRequested?.Invoke(); }).SceneObject);
        entries.Add(AddButton(menu, EntryNames[7], 0, new Color(0.92f, 0.35f, 0.35f), () => QuitRequested?.Invoke()).SceneObject);
        ShowEntries();

        keypad = AddPanel("Stage Panel", "STAGE");
        var box = new SceneObject("Stage Box", keypad.Transform);
        box.Transform.LocalPosition = new Vector3(0, 400, 0);
        box.AddComponent(new Image { Color = new Color(0.9f, 0.92f, 0.96f), Size = new Vector2(560, 150), CornerRadius = 30 });
        var number = new SceneObject("Stage Number", box.Transform);
        stageNumber = number.AddComponent(new Text { Value = "", FontSize = 110, Color = new Color(0.16f, 0.2f, 0.32f), Size = new Vector2(540, 150) });
        var hint = new SceneObject("Stage Hint", keypad.Transform);
        hint.Transform.LocalPosition = new Vector3(0, 290, 0);
        stageHint = hint.AddComponent(new Text { Value = "", FontSize = 44, Color = HintColor, Size = new Vector2(700, 60) });
        refusal = box.AddComponent(new Shake());
        selector = new SceneObject("Stage Selector", keypad.Transform).AddComponent(new StageSelector { text = stageNumber });

        var keyColor = new Color(0.35f, 0.4f, 0.55f);
        for (int d = 1; d <= 9; d++)
        {
            char c = (char)('0' + d);
            int row = (d - 1) / 3, col = (d - 1) % 3;
            AddKey(keypad, "Key " + c, c.ToString(), (col - 1) * 200, 160 - row * 150, keyColor, () => TypeChar(c));
        }
        AddKey(keypad, "Key Delete", "<", -200, -290, new Color(0.6f, 0.6f, 0.66f), DeleteChar);
        AddKey(keypad, "Key 0", "0", 0, -290, keyColor, () => TypeChar('0'));
        AddKey(keypad, "Go", "Go", 200, -290, new Color(0.2f, 0.72f, 0.45f), Go).Role = ButtonRole.Main;
        AddButton(keypad, "Back", -470, new Color(0.6f, 0.6f, 0.66f), OpenMenu).Role = ButtonRole.Cancel;

        keypad.SetActive(false);
        root.SetActive(false);
        engine.Scenes.KeptScene.Add(root);
    }

    // A white rounded panel with a title, hidden behind the backdrop's button.
    SceneObject AddPanel(string name, string caption)
    {
        var panel = new SceneObject(name, root.Transform);
        panel.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.96f), Size = new Vector2(760, 1380), CornerRadius = 60, Anchor = new Vector2(0.5f, 0.5f) });
        var t = new SceneObject(name == "Panel" ? "Title" : name + " Title", panel.Transform);
        t.Transform.LocalPosition = new Vector3(0, 560, 0);
        t.AddComponent(new Text { Value = caption, FontSize = 110, Color = new Color(0.16f, 0.2f, 0.32f), Size = new Vector2(700, 150) });
        return panel;
    }

    // Add one rounded menu button with its label and click action.
    static Button AddButton(SceneObject panel, string label, float y, Color color, Action onClick)
    {
        var b = new SceneObject(label, panel.Transform);
        b.Transform.LocalPosition = new Vector3(0, y, 0);
        b.AddComponent(new Image { Color = color, Size = new Vector2(600, 126), CornerRadius = 63 });
        var button = b.AddComponent(new Button());
        button.AddListener(onClick);
        var t = new SceneObject("Label", b.Transform);
        t.AddComponent(new Text { Value = label, FontSize = 64, Color = Color.White, Size = new Vector2(600, 126), ShadowOffset = new Vector2(0, -4), ShadowColor = new Color(0, 0, 0, 0.25f) });
        return button;
    }

    // Whether a menu entry does something in the scene up now.
    bool Applies(string entry)
    {
        string? scene = EngineLoop.Current?.Scenes.ActiveScene?.Name;
        return entry switch
        {
            "Restart stage" => RestartApplies(),
            "Options" => UIControllManager.inst is { IsDestroyed: false } ui && ui.SceneObject.ActiveInHierarchy,
            "Stage map" => StageMap.inst is { IsDestroyed: false } map && map.SceneObject.ActiveInHierarchy
                && Ragbounce.Game.Editor.StageEditor.inst is not { IsDestroyed: false },
            "Trampoline" => dev && scene != Ragbounce.Game.Scenes.TrampolineScene.Name,
            "Ad test" => dev && scene != Ragbounce.Game.Scenes.AdTestScene.Name,
            _ => true,
        };
    }

    // A restart needs a stage being played: the game, or the stage editor's play-test.
    static bool RestartApplies()
    {
        var main = MainSystem.inst;
        if (main == null || main.IsDestroyed || !main.SceneObject.ActiveInHierarchy) return false;
        return Ragbounce.Game.Editor.StageEditor.inst is not { IsDestroyed: false } editor || editor.Playing;
    }

    // Show the entries that apply, closed up under the title, on a panel that fits them.
    void ShowEntries()
    {
        int shown = 0;
        foreach (var e in entries)
        {
            bool on = Applies(e.Name);
            e.SetActive(on);
            if (on) shown++;
        }
        float height = TitleRoom + TitleToFirst + (shown - 1) * EntryStep + BottomRoom;
        menu.GetComponent<Image>()!.Size = new Vector2(760, height);
        float top = height * 0.5f;
        menu.Transform.Find("Title")!.LocalPosition = new Vector3(0, top - TitleRoom, 0);
        float y = top - TitleRoom - TitleToFirst;
        foreach (var e in entries)
        {
            if (!e.ActiveSelf) continue;
            e.Transform.LocalPosition = new Vector3(0, y, 0);
            y -= EntryStep;
        }
    }

    /// <summary>The names of the menu entries shown now, top down.</summary>
    public IEnumerable<string> ShownEntries => entries.Where(e => e.ActiveSelf).Select(e => e.Name);

    // Add one square key of the stage keypad.
    static Button AddKey(SceneObject panel, string name, string caption, float x, float y, Color color, Action onClick)
    {
        var b = new SceneObject(name, panel.Transform);
        b.Transform.LocalPosition = new Vector3(x, y, 0);
        b.AddComponent(new Image { Color = color, Size = new Vector2(180, 130), CornerRadius = 36 });
        var button = b.AddComponent(new Button());
        button.AddListener(onClick);
        var t = new SceneObject("Label", b.Transform);
        t.AddComponent(new Text { Value = caption, FontSize = 72, Color = Color.White, Size = new Vector2(180, 130) });
        return button;
    }

    // Take the engine's pause requests (Esc with no menu to back out of, a gamepad's Start): open or close
    // the overlay; backFirst (the ad test panel's way back) is tried first while the overlay is closed.
    // While a house ad's card is up nothing happens: the card is closed by its own button.
    public void TakePauseKeys(EngineLoop engine, Func<bool>? backFirst = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Pointer.PauseRequested = () =>
        {
            if ((Services.Ads as HouseAdMediation)?.Card != null) return;
            if (!IsOpen && backFirst != null && backFirst()) return;
            Toggle();
        };
    }

    // Show the overlay and stop game time.
    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        keptTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        OpenMenu();
        root.SetActive(true);
    }

    // Hide the overlay and let game time run again.
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Time.TimeScale = keptTimeScale;
        root.SetActive(false);
    }

    // Open when closed, close when open.
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    // Show the stage keypad, empty, with the range of stages there are.
    public void OpenKeypad()
    {
        if (!IsOpen) Open();
        stageNumber.Value = "";
        int count = StageCount();
        stageHint.Value = count > 0 ? "1 to " + count.ToString(CultureInfo.InvariantCulture) : "type a stage number";
        stageHint.Color = HintColor;
        menu.SetActive(false);
        keypad.SetActive(true);
    }

    // Back from the keypad to the menu.
    void OpenMenu()
    {
        ShowEntries();
        keypad.SetActive(false);
        menu.SetActive(true);
    }

    // A typed or tapped character: digits go into the stage number, Enter jumps, anything else is ignored.
    public void TypeChar(char c)
    {
        if (!KeypadOpen) return;
        if (c == '\n' || c == '\r')
        {
            Go();
            return;
        }
        if (c < '0' || c > '9' || stageNumber.Value.Length >= MaxDigits) return;
        stageNumber.Value += c;
        stageHint.Color = HintColor;
    }

    // Take back the last digit typed.
    public void DeleteChar()
    {
        if (!KeypadOpen || stageNumber.Value.Length == 0) return;
        stageNumber.Value = stageNumber.Value[..^1];
    }

    // Jump to the typed stage; a number that names no stage keeps the keypad open and says why.
    public void Go()
    {
        if (!KeypadOpen) return;
        if (!int.TryParse(stageNumber.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Refuse("type a stage number");
            return;
        }
        int count = StageCount();
        if (n < 1 || (count > 0 && n > count))
        {
            Refuse("no stage " + n.ToString(CultureInfo.InvariantCulture) + (count > 0 ? ": 1 to " + count.ToString(CultureInfo.InvariantCulture) : ""));
            return;
        }
        Close();
        var main = PlayingDirector();
        if (main == null)
        {
            StageRequested?.Invoke(n);
            return;
        }
        // A jump from the restart panel would otherwise leave its button standing over the new stage.
        main.restartBtn.SetActive(false);
        selector.MoveStage();
    }

    // Say why a number is refused, in red, and shake the number box.
    void Refuse(string why)
    {
        stageHint.Value = why;
        stageHint.Color = RefusedColor;
        refusal.Play();
    }

    /// <summary>Whether the number box is shaking off a refused number.</summary>
    public bool Shaking => refusal.Running;

    // How many stages there are: the director's, or the content's when no director is live.
    static int StageCount()
    {
        var main = MainSystem.inst;
        if (main != null && !main.IsDestroyed) return main.stage.Count;
        try
        {
            return Ragbounce.Game.Content.GameContent.Default().Stages.Count;
        }
        catch (Ragbounce.Game.Content.ContentException)
        {
            return 0;
        }
    }

    /// <summary>A short side-to-side shake of a UI element, on the wall clock (it plays while game time is stopped).</summary>
    internal sealed class Shake : Component
    {
        /// <summary>How long a shake lasts, in seconds.</summary>
        public const float Duration = 0.4f;

        /// <summary>How far it swings, in reference units.</summary>
        public const float Amplitude = 28f;

        float left;
        Vector3 rest;

        /// <summary>Whether a shake is playing.</summary>
        public bool Running => left > 0f;

        // Start (or restart) a shake from the element's resting place.
        public void Play()
        {
            if (left <= 0f) rest = Transform.LocalPosition;
            left = Duration;
        }

        /// <inheritdoc/>
        protected override void Update()
        {
            if (left <= 0f) return;
            left = MathF.Max(0f, left - Time.UnscaledDelta);
            float fade = left / Duration;
            float x = left > 0f ? MathF.Sin((Duration - left) * 50f) * Amplitude * fade : 0f;
            Transform.LocalPosition = rest + new Vector3(x, 0f, 0f);
        }
    }

    // The director of a game being played (not one that is authoring a stage), or null.
    static MainSystem? PlayingDirector()
    {
        var main = MainSystem.inst;
        if (main == null || main.IsDestroyed || main.create_mode || !main.SceneObject.ActiveInHierarchy) return null;
        return main;
    }
}
