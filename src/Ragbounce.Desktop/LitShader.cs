// LitShader: the GLSL of the lit look: one directional light, sky/ground ambient, a little specular,
// depth fog, texture offset and scale, and the press blend shape carried in the tangent attribute.
//
// Notes:
//   Several programs come from one source: with PRESS defined, the vertex stage moves each vertex along
//   its tangent attribute (the press offsets) by the press weight; meshes without press offsets use the
//   plain program, because they have no tangent buffer to read. UNLIT and TEXTURED pick the fragment
//   stage's case, FOG whether it fogs. The emission uniform's fourth component is the material's outline:
//   how dark the lit case draws the band where a surface turns away from the view (0 for all but a few
//   materials).
//   The fog follows the depth along the view (as fixed-function GL's fog does), not the distance from
//   the eye: the depth is linear in the position, so the vertex stage works out the fog's line once per
//   vertex (fogPlane: the depth's plane already scaled to 0 at the fog's start and 1 at its end) and the
//   interpolation gives every pixel its exact value; the fragment stage only clamps it and mixes. A draw
//   wholly nearer than the fog's start takes the program without FOG (FogReach).
namespace Ragbounce.Desktop;

/// <summary>Shader sources of the renderer.</summary>
internal static class LitShader
{
    // The vertex stage, with or without the press offsets.
    public static string Vertex(bool press) => "#version 330\n" + (press ? "#define PRESS\n" : "") + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef PRESS
        in vec4 vertexTangent;
        uniform float pressWeight;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        uniform vec4 fogPlane;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float fragFog;
        void main()
        {
            vec3 p = vertexPosition;
        #ifdef PRESS
            p += vertexTangent.xyz * pressWeight;
        #endif
            fragPosition = vec3(matModel * vec4(p, 1.0));
            fragFog = dot(vec4(fragPosition, 1.0), fogPlane);
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    // The fragment stage: lit or unlit, sampling the texture or not. Unlit surfaces show their colour
    // as it is; an untextured surface would only multiply by a white pixel. Mesa's software renderer
    // runs every instruction of this per pixel on the CPU, so each case gets its own program rather
    // than paying for the lighting and the texture fetch and then throwing them away.
    public static string Fragment(bool unlit, bool textured, bool fog) => "#version 330\n" + (unlit ? "#define UNLIT\n" : "") + (textured ? "#define TEXTURED\n" : "") + (fog ? "#define FOG\n" : "") + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 emission;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
        #ifdef UNLIT
            vec3 c = base.rgb + emission.rgb;
        #else
            vec3 n = normalize(fragNormal);
            vec3 toView = normalize(viewPos - fragPosition);
            if (dot(n, toView) < 0.0) n = -n;
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            // Wrapped light keeps the shadow side readable on a small screen.
            diffuse = diffuse * 0.8 + 0.2 * (dot(n, l) * 0.5 + 0.5);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            // The powers as products: the software rasteriser's pow() is a log and an exp per pixel.
            float s1 = max(dot(reflect(-l, n), toView), 0.0);
            float s3 = s1 * s1 * s1;
            float s6 = s3 * s3;
            float s12 = s6 * s6;
            float highlight = s12 * s12 * 0.25;
            float r1 = 1.0 - max(dot(n, toView), 0.0);
            float rim = r1 * r1 * r1 * 0.18;
            vec3 c = base.rgb * (ambient + lightColor * diffuse) + vec3(highlight + rim) + emission.rgb;
            // The material's outline (emission.a) darkens the band where the surface turns away.
            c *= 1.0 - emission.a * smoothstep(0.45, 0.8, r1);
        #endif
        #ifdef FOG
            float fog = clamp(fragFog, 0.0, 1.0);
            c = mix(c, fogColor, fog * fog);
        #endif
            finalColor = vec4(c, base.a);
        }
        """;
}
