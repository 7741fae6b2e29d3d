// Text: a UI text label in the game's bold sans font.
//
// Notes:
//   Version grows only when the shown text really changes, so the renderer re-encodes a label only
//   then; setting the same string every physics step costs nothing.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A UI text label: value, size, colour, alignment, outline and shadow.</summary>
public sealed class Text : Graphic
{
    string value = "";

    /// <summary>Makes an empty label with an 800 x 120 reference-unit box, 72-unit letters, centred.</summary>
    public Text() => Size = new Vector2(800f, 120f);

    /// <summary>The text shown; null reads as "". Setting the text it already has costs nothing and leaves <see cref="Version"/> alone.</summary>
    public string Value
    {
        get => value;
        set
        {
            string v = value ?? "";
            if (string.Equals(v, this.value, StringComparison.Ordinal)) return;
            this.value = v;
            Version++;
        }
    }

    /// <summary>Grows by one each time <see cref="Value"/> really changes; the renderer encodes the label again only then.</summary>
    public int Version { get; private set; }

    /// <summary>Letter height in reference units.</summary>
    public float FontSize { get; set; } = 72f;

    /// <summary>Where the text sits across its rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Outline width in reference units (0: none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Drop shadow offset in reference units (zero: none); Y up.</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>The shadow's colour.</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);
}
