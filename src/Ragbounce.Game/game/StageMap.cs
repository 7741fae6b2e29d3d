// StageMap: every stage as a tile: its number on its look's colour, the best medal and height; cleared
// stages can be played again, the next one is highlighted, later ones are locked.
//
// Notes:
//   The map sits on its own canvas above the panels, with a backdrop that takes every touch (and makes it
//   a menu for keys and gamepads: the focus starts on the next stage, Esc or B closes). It is filled from
//   StageRecords each time it opens, from ready-made texts, so opening it builds no string.
//   Picking a tile plays that stage from its start, as the stage keypad does; the furthest stage reached
//   stays where it was.
using System.Globalization;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The stage map screen.</summary>
public sealed class StageMap : Component
{
    /// <summary>The scene's map.</summary>
    public static StageMap? inst;

    /// <summary>The screen shown while the map is open (backdrop, card, tiles, close button).</summary>
    public SceneObject screen = null!;

    /// <summary>One tile per stage, in stage order.</summary>
    public readonly List<Tile> tiles = new();

    /// <summary>The medal colours: none, bronze, silver, gold.</summary>
    public static readonly Color[] MedalColors =
    {
        Color.Clear, new(0.86f, 0.54f, 0.3f), new(0.84f, 0.87f, 0.92f), new(1f, 0.8f, 0.18f),
    };

    /// <summary>The ring around the next stage's tile.</summary>
    public static readonly Color NextRing = new(1f, 0.62f, 0.1f);

    /// <summary>A locked tile's colour.</summary>
    public static readonly Color Locked = new(0.55f, 0.57f, 0.64f);

    /// <summary>The parts of one stage's tile.</summary>
    public sealed class Tile
    {
        public int stage;
        public Color color;
        public Button button = null!;
        public Image face = null!;
        public Text number = null!, best = null!;
        public Image medal = null!;
    }

    /// <summary>Whether the map is showing.</summary>
    public bool IsOpen => screen != null && screen.ActiveSelf;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    // Fill the tiles from the records and show the map.
    public void Open()
    {
        int reached = StageRecords.Reached();
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            bool open = t.stage <= reached;
            bool next = t.stage == Math.Min(reached, tiles.Count);
            int medal = StageRecords.Medal(t.stage), best = StageRecords.Best(t.stage);
            t.button.Interactable = open;
            t.button.Role = next ? ButtonRole.Main : ButtonRole.Normal;
            t.face.Color = open ? t.color : Locked;
            t.face.BorderWidth = next ? 10f : 0f;
            t.face.BorderColor = NextRing;
            t.number.Color = open ? Color.White : new Color(1f, 1f, 1f, 0.55f);
            t.medal.SceneObject.SetActive(medal != StageRecords.None);
            t.medal.Color = MedalColors[medal];
            t.best.Value = best > 0 ? NumberLabels.Metres(best) : "";
        }
        screen.SetActive(true);
    }

    // Hide the map.
    public void Close() => screen.SetActive(false);

    // Play stage n from its start (a tile's action); a locked or unknown stage does nothing.
    public void Play(int stage)
    {
        var main = MainSystem.inst;
        if (main == null || stage < 1 || stage > main.stage.Count || stage > StageRecords.Reached()) return;
        Close();
        main.GoToStage(stage);
    }

    /// <summary>The text of a stage number on its tile.</summary>
    public static string NumberText(int stage) => stage.ToString(CultureInfo.InvariantCulture);
}
