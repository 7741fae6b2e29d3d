// Material: how a surface looks: main colour, main texture with offset and scale, and flags.
//
// Notes:
//   Materials are shared assets: every renderer that holds one changes when it changes (a scrolling
//   dotted material scrolls on every line that uses it). The texture offset is known by the shader
//   property name "_MainTex", the only texture property there is.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A shared surface description the renderer draws with.</summary>
public sealed class Material
{
    /// <summary>The name of the main texture property.</summary>
    public const string MainTexName = "_MainTex";

    // Make a material with a main colour.
    public Material(Color color, string name = "material")
    {
        Color = color;
        Name = name;
    }

    // Make a white material.
    public Material() : this(Color.White) { }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>The main colour; its alpha below 1 makes the surface see-through.</summary>
    public Color Color { get; set; }

    /// <summary>The main texture, or null for plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>The main texture's offset, in texture repeats.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>The main texture's scale (repeats per 0..1 of texture coordinate).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Ignore the light (flat colour), for glows, lines and markers.</summary>
    public bool Unlit { get; set; }

    /// <summary>Colour added after lighting, for things that seem to give off light.</summary>
    public Color Emission { get; set; } = Color.Clear;

    /// <summary>How dark a lit surface is drawn where it turns away from the view, 0 (not at all) to 1 (black): a rim that outlines it against what lies behind.</summary>
    public float Outline { get; set; }

    /// <summary>Whether the renderer blends this surface (sorted back to front after the opaque ones).</summary>
    public bool IsTransparent => Color.A < 0.999f || ForceTransparent;

    /// <summary>Blend even when the colour is opaque (textures with holes, such as dots).</summary>
    public bool ForceTransparent { get; set; }

    // Set a texture property's offset; only "_MainTex" exists.
    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (!string.Equals(property, MainTexName, StringComparison.Ordinal))
        {
            Log.Warning($"material '{Name}' has no texture property '{property}'");
            return;
        }
        MainTextureOffset = offset;
    }

    // Read a texture property's offset; only "_MainTex" exists (others read zero).
    public Vector2 GetTextureOffset(string property) =>
        string.Equals(property, MainTexName, StringComparison.Ordinal) ? MainTextureOffset : Vector2.Zero;

    // Take every property of another material (the texture is shared, not copied).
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

    // A new material with the same properties.
    public Material Clone()
    {
        var m = new Material(Color, Name + " (copy)");
        m.CopyPropertiesFromMaterial(this);
        return m;
    }
}
