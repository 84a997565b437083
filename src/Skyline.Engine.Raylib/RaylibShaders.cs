namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// The lit shader in its three vertex forms (plain, instanced, skinned) and the depth-only shaders of the sun's
/// shadow map. World space in the shaders is the engine's frame; only the view matrix mirrors z.
/// Sun, ambient and fog are worked out per vertex: the game's surfaces are flat-shaded low-poly faces, so per-pixel
/// diffuse light would give the same picture, and on the software rasteriser every instruction of the fragment
/// shader is paid for each of half a million pixels. Only the shadow look-up stays per pixel.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxBones = Rendering.SkinnedMeshDrawer.MaxBones;

    // The vertex colour is folded into the two light terms, so the fragment stage interpolates 15 values, not 18.
    private const string LitOut = """
        out vec2 uv; out vec4 lPos; out vec4 vAmb; out vec3 vSun; out vec2 vFog;
        uniform mat4 lightVP;
        uniform vec3 lightDir; uniform vec3 sunColor; uniform vec3 ambSky; uniform vec3 ambGround;
        uniform vec3 camPos; uniform float fogDensity; uniform float unlit;
        void Light(vec3 wPos, vec3 n, vec4 col) {
            // 0.1 m along the normal keeps lit faces out of their own shadow (see the shadow-map notes)
            lPos = lightVP * vec4(wPos + n * 0.1, 1.0);
            if (unlit > 0.5) { vAmb = col; vSun = vec3(0.0); }
            else {
                vAmb = vec4(col.rgb * mix(ambGround, ambSky, n.y * 0.5 + 0.5), col.a);
                vSun = col.rgb * sunColor * max(dot(n, -lightDir), 0.0);
            }
            float d = distance(camPos, wPos);
            float f = fogDensity * d;
            vFog = vec2(clamp(1.0 - exp(-f * f), 0.0, 1.0), d);
        }
        """;

    public const string LitVs = "#version 330\n" + """
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        """ + LitOut + """
        void main() {
            vec3 wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            Light(wPos, normalize(mat3(matNormal) * vertexNormal), vertexColor);
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVs = "#version 330\n" + """
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + LitOut + """
        void main() {
            vec4 w = instanceTransform * vec4(vertexPosition, 1.0);
            Light(w.xyz, normalize(mat3(instanceTransform) * vertexNormal), vertexColor);
            uv = vertexTexCoord;
            gl_Position = mvp * w;
        }
        """;

    public static readonly string SkinnedVs = "#version 330\n" + $$"""
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in vec2 vertexTexCoord2;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 bones[{{MaxBones}}];
        """ + LitOut + $$"""
        void main() {
            // bones are relative to the character; matModel places it in the world
            int b = clamp(int(vertexTexCoord2.x + 0.5), 0, {{MaxBones - 1}});
            mat4 m = bones[b];
            vec4 local = m * vec4(vertexPosition, 1.0);
            vec4 w = matModel * local;
            vec3 n = normalize(mat3(matModel) * (mat3(m) * vertexNormal));
            Light(w.xyz, n, vertexColor);
            // Characters must read from the front with the sun behind them and stand out against a bright sky: a
            // soft fill from the viewer's side and a rim of sunlight on the edges that turn away from the eye.
            if (unlit < 0.5) {
                float facing = max(dot(n, normalize(camPos - w.xyz)), 0.0);
                float rim = 1.0 - facing;
                vAmb.rgb += vertexColor.rgb * (ambSky * (0.32 * facing) + sunColor * (0.3 * rim * rim * rim));
            }
            uv = vertexTexCoord;
            gl_Position = mvp * local;
        }
        """;

    /// <summary>
    /// A far character: the skinned form with everything worked out per vertex, the sun's shadow included (one filtered
    /// tap), so the rasteriser carries a single colour across each triangle. A figure a few dozen pixels tall looks
    /// the same, and its triangles cost this thread half as much to set up.
    /// </summary>
    public static readonly string SkinnedFarVs = "#version 330\n" + $$"""
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor; in vec2 vertexTexCoord2;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 bones[{{MaxBones}}];
        uniform mat4 lightVP; uniform sampler2DShadow shadowMap;
        uniform vec3 lightDir; uniform vec3 sunColor; uniform vec3 ambSky; uniform vec3 ambGround; uniform vec3 camPos; uniform vec3 fogColor;
        uniform vec3 emissive; uniform vec4 colDiffuse;
        uniform float fogDensity; uniform float unlit; uniform float shadowOn; uniform float shadowStrength;
        out vec4 vColor;
        void main() {
            int b = clamp(int(vertexTexCoord2.x + 0.5), 0, {{MaxBones - 1}});
            mat4 m = bones[b];
            vec4 local = m * vec4(vertexPosition, 1.0);
            vec3 w = (matModel * local).xyz;
            vec3 n = normalize(mat3(matModel) * (mat3(m) * vertexNormal));
            vec4 col = vertexColor * colDiffuse;
            vec3 rgb = col.rgb;
            if (unlit < 0.5) {
                vec3 sun = col.rgb * sunColor * max(dot(n, -lightDir), 0.0);
                if (shadowOn > 0.5 && sun.r + sun.g + sun.b > 0.0) {
                    vec4 l = lightVP * vec4(w + n * 0.1, 1.0);
                    vec3 p = l.xyz / l.w * 0.5 + 0.5;
                    if (all(lessThanEqual(abs(p.xy - 0.5), vec2(0.5))) && p.z <= 1.0)
                        sun *= mix(1.0, texture(shadowMap, vec3(p.xy, p.z - 0.00003)), shadowStrength);
                }
                // the near form's fill and rim, so a figure keeps its look as it walks away
                float facing = max(dot(n, normalize(camPos - w)), 0.0);
                float rim = 1.0 - facing;
                rgb = col.rgb * (mix(ambGround, ambSky, n.y * 0.5 + 0.5) + ambSky * (0.32 * facing) + sunColor * (0.3 * rim * rim * rim)) + sun;
            }
            rgb += emissive;
            float f = fogDensity * distance(camPos, w);
            vColor = vec4(mix(rgb, fogColor, clamp(1.0 - exp(-f * f), 0.0, 1.0)), col.a);
            gl_Position = mvp * local;
        }
        """;

    public const string FlatFs = """
        #version 330
        in vec4 vColor;
        out vec4 outColor;
        void main() { outColor = vColor; }
        """;

    /// <summary>How the lit fragment stage looks the sun's shadow up: not at all, one filtered tap, or two near the camera.</summary>
    public enum ShadowTaps { None, One, Near }

    /// <summary>
    /// Within this distance the near form blurs the shadow's edge over two taps; beyond it one tap is enough. A draw
    /// whose nearest point is farther off takes the one-tap form.
    /// </summary>
    public const float NearShadowDistance = 25f;

    /// <summary>
    /// The lit fragment stage, specialised by whether it samples a texture and how it looks the shadow up. The
    /// software rasteriser runs both sides of every branch for each block of pixels, so a choice made per draw with a
    /// uniform would still pay for the texture and all five shadow taps on every pixel; compiled out, it does not.
    /// </summary>
    public static string LitFs(bool textured, ShadowTaps taps) => "#version 330\n"
        + (textured ? "#define TEXTURED\n" : "")
        + (taps == ShadowTaps.None ? "" : taps == ShadowTaps.One ? "#define SHADOW_ONE\n" : "#define SHADOW_NEAR\n")
        + """
        in vec2 uv; in vec4 lPos; in vec4 vAmb; in vec3 vSun; in vec2 vFog;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform sampler2DShadow shadowMap;
        uniform vec3 fogColor; uniform vec3 emissive;
        uniform float texel; uniform float shadowOn; uniform float shadowStrength; uniform float additive;
        out vec4 outColor;
        // Each tap is already a 2×2 filtered compare. Near the camera two of them on the diagonal, more than a texel
        // apart, blur the edge over about two texels, so it no longer steps along the texel rows; farther off one tap
        // does, where a texel is smaller than a pixel.
        float Sun(vec4 l, float dist) {
            vec3 p = l.xyz / l.w * 0.5 + 0.5;
            if (any(greaterThan(abs(p.xy - 0.5), vec2(0.5))) || p.z > 1.0) return 1.0;
            float z = p.z - 0.00003;
        #ifdef SHADOW_ONE
            return texture(shadowMap, vec3(p.xy, z));
        #else
            // every pixel of the draw pays for this (a branch on the distance would run both sides), so two taps
            vec2 a = vec2(0.7, 0.7) * texel;
            return (texture(shadowMap, vec3(p.xy + a, z)) + texture(shadowMap, vec3(p.xy - a, z))) * 0.5;
        #endif
        }
        void main() {
            vec4 base = colDiffuse;
        #ifdef TEXTURED
            base *= texture(texture0, uv);
        #endif
            vec3 sun = vSun;
        #if defined(SHADOW_ONE) || defined(SHADOW_NEAR)
            if (shadowOn > 0.5 && sun.r + sun.g + sun.b > 0.0) sun *= mix(1.0, Sun(lPos, vFog.y), shadowStrength);
        #endif
            vec3 rgb = base.rgb * (vAmb.rgb + sun) + emissive;
            // glowing surfaces punch through the haze a little
            float fog = vFog.x * (1.0 - 0.5 * clamp(max(emissive.r, max(emissive.g, emissive.b)), 0.0, 1.0));
            // light added on top of the scene fades to nothing in the haze: mixing it towards the fog's colour would
            // add that colour and turn a beam into a grey pillar
            if (additive > 0.5) { outColor = vec4(rgb * (1.0 - vFog.x), base.a * vAmb.a); return; }
            outColor = vec4(mix(rgb, fogColor, fog), base.a * vAmb.a);
        }
        """;

    public const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthInstancedVs = """
        #version 330
        in vec3 vertexPosition; in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFs = """
        #version 330
        out vec4 outColor;
        void main() { outColor = vec4(1.0); }
        """;
}
