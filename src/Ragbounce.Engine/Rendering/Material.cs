// Material: how a surface looks: main colour, main texture with offset and scale, and flags.
//
// Notes:
//   Materials are shared assets: every renderer that holds one changes when it changes (a scrolling
//   dotted material scrolls on every line that uses it). The texture offset is known by the shader
//   property name "_MainTex", the only texture property there is.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A shared surface description the renderer draws with: every renderer holding it draws its current values
/// at the next frame drawn (see the notes in this file). Frame thread only; nothing here allocates except the
/// constructors and <see cref="Clone"/>.</summary>
public sealed class Material
{
    /// <summary>The name of the main texture property, the only name <see cref="SetTextureOffset"/> and
    /// <see cref="GetTextureOffset"/> know.</summary>
    public const string MainTexName = "_MainTex";

    /// <summary>A material of main colour <paramref name="color"/>, lit, with no texture or emission.</summary>
    public Material(Color color, string name = "material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A lit white material named "material".</summary>
    public Material() : this(Color.White) { }

    /// <summary>A name for logs and warnings; copies made by <see cref="Clone"/> add " (copy)".</summary>
    public string Name { get; set; }

    /// <summary>The main colour, multiplying the texture; an alpha below 0.999 makes the surface see-through (see
    /// <see cref="IsTransparent"/>).</summary>
    public Color Color { get; set; }

    /// <summary>The main texture, shared (not copied), or null for plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>The main texture's offset, in texture repeats (1 shifts by a whole image); setting it every step
    /// scrolls the texture.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>The main texture's scale: repeats per 0..1 of texture coordinate (default 1, 1).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Ignore the light (flat colour plus emission; fog still applies), for glows, lines and markers (default false).</summary>
    public bool Unlit { get; set; }

    /// <summary>Colour added after lighting, for things that seem to give off light (default black: none; its alpha is not used).</summary>
    public Color Emission { get; set; } = Color.Clear;

    /// <summary>How dark a lit surface is drawn where it turns away from the view, 0 (not at all) to 1 (black): a rim that outlines it against what lies behind.</summary>
    public float Outline { get; set; }

    /// <summary>Whether the renderer blends this surface, drawn back to front after the opaque ones: when the colour's
    /// alpha is below 0.999 or <see cref="ForceTransparent"/> is set.</summary>
    public bool IsTransparent => Color.A < 0.999f || ForceTransparent;

    /// <summary>Blend even when the colour is opaque (textures with holes, such as dots).</summary>
    public bool ForceTransparent { get; set; }

    /// <summary>Sets <see cref="MainTextureOffset"/> when <paramref name="property"/> is <see cref="MainTexName"/>;
    /// any other name changes nothing and logs a warning (which allocates).</summary>
    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (!string.Equals(property, MainTexName, StringComparison.Ordinal))
        {
            Log.Warning($"material '{Name}' has no texture property '{property}'");
            return;
        }
        MainTextureOffset = offset;
    }

    /// <summary>The offset of a texture property: <see cref="MainTextureOffset"/> for <see cref="MainTexName"/>, zero
    /// for any other name.</summary>
    public Vector2 GetTextureOffset(string property) =>
        string.Equals(property, MainTexName, StringComparison.Ordinal) ? MainTextureOffset : Vector2.Zero;

    /// <summary>Takes every property of <paramref name="other"/> but the name (the texture is shared, not copied);
    /// null changes nothing.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        if (other == null) return;
        Color = other.Color;
        MainTexture = other.MainTexture;
        MainTextureOffset = other.MainTextureOffset;
        MainTextureScale = other.MainTextureScale;
        Unlit = other.Unlit;
        Emission = other.Emission;
        Outline = other.Outline;
        ForceTransparent = other.ForceTransparent;
    }

    /// <summary>A new material with the same properties and the texture shared, named with " (copy)" added (allocates).</summary>
    public Material Clone()
    {
        var m = new Material(Color, Name + " (copy)");
        m.CopyPropertiesFromMaterial(this);
        return m;
    }
}
