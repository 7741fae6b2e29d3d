// FieldText: draws labels from the font's distance field atlas (GlyphField) with one program: a glyph's
// fill, its outline or its shadow is one quad, cut to the pixels that pass can touch.
//
// Notes:
//   How far a quad's ink reaches beyond the glyph's edge (0 for a fill or a shadow, the outline's width
//   for an outline, in pixels of the glyphs' size) rides in the whole part of the quad's first texture
//   coordinate, so the passes of every label batch together in one draw; the vertex program takes it
//   back out.
//   An outline builds up the way eight copies offset around the label did, so a see-through outline
//   colour comes out as deep as before: the copy straight out from an edge reaches the full width, the
//   two beside it about 0.7 of it, and where they overlap their alphas stack.
//   The label's outline goes down whole before its fill, so an outline never covers a neighbouring
//   letter's fill.
//   The soft edge is one screen pixel wide at every size, from the field's rate of change on screen.
using System.Numerics;
using Raylib_cs;
using Ragbounce.Engine;
using Color = Raylib_cs.Color;

namespace Ragbounce.Desktop;

/// <summary>The program that draws text from a distance field, and the glyph runs it draws.</summary>
internal sealed unsafe class FieldText : IDisposable
{
    /// <summary>Steps of reach per pixel of the glyphs' size in the texture coordinate's whole part.</summary>
    public const float ReachSteps = 4f;

    /// <summary>The extra gap between lines of a label with line breaks, in pixels (raylib's).</summary>
    const float LineGap = 2f;

    const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float reach;
        void main()
        {
            float steps = floor(vertexTexCoord.x);
            reach = steps / REACH_STEPS;
            fragTexCoord = vec2(vertexTexCoord.x - steps, vertexTexCoord.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float reach;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 field;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r * field.x - field.y;
            float px = max(fwidth(d), 0.02);
            float a;
            if (reach > 0.0)
            {
                float far = clamp((reach - d) / px + 0.5, 0.0, 1.0) * fragColor.a;
                float near = clamp((reach * 0.7 - d) / px + 0.5, 0.0, 1.0) * fragColor.a;
                a = 1.0 - (1.0 - far) * (1.0 - near) * (1.0 - near);
            }
            else a = clamp(0.5 - d / px, 0.0, 1.0) * fragColor.a;
            finalColor = vec4(fragColor.rgb, a) * colDiffuse;
        }
        """;

    /// <summary>The program.</summary>
    public readonly Shader Shader;

    // The field's reach beyond the ink, and field pixels per pixel of the glyphs' size.
    readonly float outside, scale;

    FieldText(Shader shader, float outside, float scale)
    {
        Shader = shader;
        this.outside = outside;
        this.scale = scale;
    }

    /// <summary>The vertex program's source with its constants filled in.</summary>
    public static string VertexSource => VertexCode.Replace("REACH_STEPS", ReachSteps.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The fragment program's source.</summary>
    public static string FragmentSource => FragmentCode;

    // Compile the program for a field made at a scale of the glyphs' size (on the GL thread); null when
    // the GL refused it. Distances, reaches and margins are then in pixels of the glyphs' size, as the
    // font's metrics and recs are.
    public static FieldText? Load(GlyphField f, float scale)
    {
        var s = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("the text program did not compile; labels use the built-in font");
            return null;
        }
        var decode = new Vector2(f.Inside + f.Outside, f.Inside) / scale;
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "field"), &decode, ShaderUniformDataType.Vec2);
        return new FieldText(s, f.Outside / scale, scale);
    }

    /// <summary>The widest reach a quad can have, in pixels of the glyphs' size (the field's own reach less a soft edge).</summary>
    public float MaxReach => outside - 1.5f / scale;

    /// <summary>The texture coordinate's whole part that carries a reach.</summary>
    public static float ReachCode(float reach) => MathF.Round(MathF.Max(0f, reach) * ReachSteps);

    /// <summary>
    /// Queue one pass of a label: its glyphs at a position (raylib's layout: top left, size in pixels,
    /// spacing between letters), the ink reaching reach pixels of the glyphs' size beyond the edges. The
    /// program must be on.
    /// </summary>
    public void Run(in Font font, string s, Vector2 pos, float size, float spacing, Color colour, float reach)
    {
        if (colour.A == 0) return;
        float toScreen = size / font.BaseSize;
        reach = Math.Clamp(reach, 0f, MaxReach);
        // The quad covers the glyph's box, the reach and the soft edge (half a screen pixel, and as much
        // again for the pixel's own size), within the glyph's cell.
        float margin = MathF.Min(reach + 1f / toScreen, outside - 0.5f / scale);
        float code = ReachCode(reach);
        // Texture coordinates per pixel of the glyphs' size.
        float iw = scale / font.Texture.Width, ih = scale / font.Texture.Height;
        float x = 0f, y = 0f;
        for (int k = 0; k < s.Length; k++)
        {
            char c = s[k];
            if (c == '\n')
            {
                x = 0f;
                y += size + LineGap;
                continue;
            }
            int i = FontLibrary.GlyphIndex(c);
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            if (c != ' ' && c != '\t')
            {
                float x0 = pos.X + x + (g.OffsetX - margin) * toScreen, y0 = pos.Y + y + (g.OffsetY - margin) * toScreen;
                float x1 = x0 + (r.Width + 2f * margin) * toScreen, y1 = y0 + (r.Height + 2f * margin) * toScreen;
                float u0 = (r.X - margin) * iw + code, u1 = (r.X + r.Width + margin) * iw + code;
                float v0 = (r.Y - margin) * ih, v1 = (r.Y + r.Height + margin) * ih;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(x1, y0);
                Rlgl.End();
            }
            x += (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * toScreen + spacing;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Draw a plain label (its fill only), the program put on and off around it.</summary>
    public void DrawPlain(in Font font, string s, Vector2 pos, float size, float spacing, Color colour)
    {
        Raylib.BeginShaderMode(Shader);
        Run(font, s, pos, size, spacing, colour, 0f);
        Raylib.EndShaderMode();
    }

    /// <inheritdoc/>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
