// GameScene, the stage map: a card of tiles, four to a row (one row per look for the shipped stages),
// each with its number, a medal dot and the best height, and a close button; on its own canvas above the
// panels and the options screen.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    /// <summary>
    /// Tile size, row count and column offsets all follow from this; with 5, the width limit below
    /// would be (900 - 72) / 5 = 165.6.
    /// </summary>
    const int MapColumns = 4;

    /// <summary>
    /// Builds the map once and leaves it hidden, with each tile's height text empty and its medal
    /// off.
    /// </summary>
    static void BuildStageMap(Scene scene, IReadOnlyList<StageFile> stages)
    {
        StageRecords.Prepare(stages.Count);
        var holder = scene.Create("Stage Map");
        var screen = SceneKit.Node("Stage Map Screen", holder.Transform);
        screen.AddComponent(Canvas.Portrait(30));
        var s = screen.Transform;
        Vector2 centre = new(0.5f, 0.5f);
        // Made before the tiles because their click handlers and the close button call into it.
        var map = new StageMap { screen = screen };

        var dim = SceneKit.Backdrop("Dim", s, new Color(0.05f, 0.05f, 0.12f, 0.65f));
        dim.SceneObject.AddComponent(new Button { HoverTint = Color.White, PressedTint = Color.White, Role = ButtonRole.Backdrop });
        var card = SceneKit.Panel("Map Card", s, centre, Vector2.Zero, new Vector2(980f, 1660f), Card, 64f);
        card.BorderWidth = 8f;
        card.BorderColor = Go;
        var k = card.Transform;
        Inner(SceneKit.Label("Map Title", k, "STAGES", centre, new Vector2(0f, 730f), 96f, Go, 900f));

        // The tiles fill the card between the title and the close button.
        int rows = Math.Max(1, (stages.Count + MapColumns - 1) / MapColumns);
        const float gap = 18f, top = 650f, bottom = -610f;
        // The smallest of three limits wins: 200, the card's width, and its height. The width
        // allows (900 - 54) / 4 = 211.5, so 200 holds up to five rows; six rows give (1260 - 90) /
        // 6 = 195. Rows round up (10 stages make 3) and are at least 1, so an empty list does not
        // divide by zero.
        float tile = MathF.Min(200f, MathF.Min((900f - (MapColumns - 1) * gap) / MapColumns, (top - bottom - (rows - 1) * gap) / rows));
        for (int i = 0; i < stages.Count; i++)
        {
            int n = i + 1, row = i / MapColumns, col = i % MapColumns;
            // Columns are centred on the card and rows run downwards: with 200-unit tiles the
            // first sits at (-327, 550).
            var at = new Vector2((col - (MapColumns - 1) * 0.5f) * (tile + gap), top - tile * 0.5f - row * (tile + gap));
            var look = StageLook.For(stages[i].theme);
            var t = new StageMap.Tile { stage = n, color = Color.Lerp(look.SkyTop, look.Ground, 0.45f) };
            // The handler captures n, which is new on each pass; capturing i would send every tile
            // to the value left after the loop.
            t.button = SceneKit.ButtonWithLabel("Tile " + StageMap.NumberText(n), k, StageMap.NumberText(n), centre, Vector2.Zero, new Vector2(tile, tile), t.color, () => map.Play(n), tile * 0.4f);
            t.face = t.button.GetComponent<Image>()!;
            t.face.Anchor = null;
            t.face.CornerRadius = tile * 0.22f;
            t.button.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
            // Relies on the label being the button's first child.
            var number = t.button.Transform.GetChild(0);
            number.LocalPosition = new Vector3(0f, tile * 0.1f, 0f);
            t.number = number.SceneObject.GetComponent<Text>()!;
            t.number.Size = new Vector2(tile, tile * 0.5f);
            var best = SceneKit.Node("Best", t.button.Transform, new Vector3(0f, -tile * 0.3f, 0f));
            t.best = best.AddComponent(new Text { Value = "", FontSize = 38f, Color = Color.White, Size = new Vector2(tile * 0.9f, tile * 0.24f), OutlineWidth = 3f, OutlineColor = new Color(0f, 0f, 0f, 0.35f) });
            // Reaches 0.43 of the tile from its centre, so it stays inside the corner.
            var medal = SceneKit.Node("Medal", t.button.Transform, new Vector3(tile * 0.31f, tile * 0.31f, 0f));
            t.medal = medal.AddComponent(new Image { Size = new Vector2(tile * 0.24f, tile * 0.24f), Round = true, BorderWidth = 4f, BorderColor = new Color(0f, 0f, 0f, 0.25f) });
            medal.SetActive(false);
            map.tiles.Add(t);
        }

        var close = SceneKit.ButtonWithLabel("Map Close", k, "CLOSE", centre, Vector2.Zero, new Vector2(520f, 130f), Ink, map.Close, 62f);
        close.Role = ButtonRole.Cancel;
        close.GetComponent<Image>()!.Anchor = null;
        // Its top edge is at -655, 45 below the lowest tile row's limit.
        close.Transform.LocalPosition = new Vector3(0f, -720f, 0f);

        // Sits on the holder, not the screen, so hiding the screen leaves this component's own
        // object active.
        holder.AddComponent(map);
        screen.SetActive(false);
    }
}
