/*
 * Holds GLSL sources as strings, to be compiled and paired elsewhere. The lit vertex shaders
 * splice in the same output declarations and shadow-coordinate step, so each hands identical
 * varyings to the one lit fragment shader, which does sun, ambient, shadow and fog. The depth
 * vertex shaders pair with a fragment shader that needs no varyings. A changed varying must
 * therefore change in the shared piece and in the fragment shader together.
 */
namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// The lit shader in its three vertex forms (plain, instanced, skinned) and the depth-only shaders of the sun's
/// shadow map. World space in the shaders is the engine's frame; only the view matrix mirrors z.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxBones = Rendering.SkinnedMeshRenderer.MaxBones;

    /// <summary>
    /// Names and types here must match the inputs of LitFs, because the stages are linked by name.
    /// lightVP is declared here for LitTail, which also reads wPos and wNrm and so must follow
    /// their assignment.
    /// </summary>
    private const string LitOut = """
        out vec3 wPos; out vec3 wNrm; out vec2 uv; out vec4 vCol; out vec4 lPos;
        uniform mat4 lightVP;
        """;

    // 0.1 m along the normal keeps lit faces out of their own shadow (see the shadow-map notes).
    private const string LitTail = """
            lPos = lightVP * vec4(wPos + normalize(wNrm) * 0.1, 1.0);
        """;

    /// <summary>
    /// mvp is applied to the untransformed vertex, so it must already include the model matrix;
    /// matModel serves only the world position.
    /// </summary>
    public const string LitVs = "#version 330\n" + """
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        """ + LitOut + """
        void main() {
            wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            wNrm = normalize(mat3(matNormal) * vertexNormal);
            uv = vertexTexCoord; vCol = vertexColor;
        """ + LitTail + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp multiplies a point already in world space, so it must hold view and projection
    /// only; a model matrix in it would be applied on top of instanceTransform.
    /// </summary>
    public const string InstancedVs = "#version 330\n" + """
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + LitOut + """
        void main() {
            vec4 w = instanceTransform * vec4(vertexPosition, 1.0);
            wPos = w.xyz;
            wNrm = normalize(mat3(instanceTransform) * vertexNormal);
            uv = vertexTexCoord; vCol = vertexColor;
        """ + LitTail + """
            gl_Position = mvp * w;
        }
        """;

    /// <summary>
    /// Not const, since C# allows no int in a constant interpolated string. Each vertex follows a
    /// single bone, without weights: adding 0.5 before truncation turns a stored 2.9999 into 3, and
    /// the clamp keeps the index inside the array.
    /// </summary>
    public static readonly string SkinnedVs = "#version 330\n" + $$"""
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in vec2 vertexTexCoord2;
        uniform mat4 mvp; uniform mat4 bones[{{MaxBones}}];
        """ + LitOut + $$"""
        void main() {
            int b = clamp(int(vertexTexCoord2.x + 0.5), 0, {{MaxBones - 1}});
            mat4 m = bones[b];
            vec4 w = m * vec4(vertexPosition, 1.0);
            wPos = w.xyz;
            wNrm = normalize(mat3(m) * vertexNormal);
            uv = vertexTexCoord; vCol = vertexColor;
        """ + LitTail + """
            gl_Position = mvp * w;
        }
        """;

    /// <summary>
    /// Sun returns 1 (lit) outside the map, else the mean of four depth comparisons half a texel
    /// off centre, so three lit taps give 0.75. lightDir points away from the sun, hence the
    /// negation. Emissive is added after the unlit choice and so reaches both paths. With
    /// fogDensity * d = 1 fog is about 0.63, halved to 0.32 at full emissive.
    /// </summary>
    public const string LitFs = """
        #version 330
        in vec3 wPos; in vec3 wNrm; in vec2 uv; in vec4 vCol; in vec4 lPos;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform sampler2DShadow shadowMap;
        uniform vec3 lightDir; uniform vec3 sunColor; uniform vec3 ambSky; uniform vec3 ambGround;
        uniform vec3 camPos; uniform vec3 fogColor; uniform float fogDensity;
        uniform vec3 emissive; uniform float unlit; uniform float texel; uniform float shadowOn; uniform float shadowStrength;
        out vec4 outColor;
        float Sun(vec4 l) {
            vec3 p = l.xyz / l.w * 0.5 + 0.5;
            if (shadowOn < 0.5 || any(greaterThan(abs(p.xy - 0.5), vec2(0.5))) || p.z > 1.0) return 1.0;
            float z = p.z - 0.00003;
            float s = 0.0;
            for (int i = 0; i < 4; i++) s += texture(shadowMap, vec3(p.xy + (vec2(i & 1, i >> 1) - 0.5) * texel, z));
            return s * 0.25;
        }
        void main() {
            vec4 base = texture(texture0, uv) * colDiffuse * vCol;
            vec3 n = normalize(wNrm);
            if (!gl_FrontFacing) n = -n;
            vec3 rgb;
            if (unlit > 0.5) rgb = base.rgb;
            else {
                float sun = max(dot(n, -lightDir), 0.0);
                if (sun > 0.0) sun *= mix(1.0, Sun(lPos), shadowStrength);
                vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                rgb = base.rgb * (amb + sunColor * sun);
            }
            rgb += emissive;
            float d = distance(camPos, wPos);
            float fog = 1.0 - exp(-(fogDensity * d) * (fogDensity * d));
            // glowing surfaces punch through the haze a little
            fog *= 1.0 - 0.5 * clamp(max(emissive.r, max(emissive.g, emissive.b)), 0.0, 1.0);
            outColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    public const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// As in InstancedVs, mvp must exclude the model matrix, or shadows would part from their
    /// objects.
    /// </summary>
    public const string DepthInstancedVs = """
        #version 330
        in vec3 vertexPosition; in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a dummy; the depth comes from rasterization, as gl_FragDepth is not written.
    /// </summary>
    public const string DepthFs = """
        #version 330
        out vec4 outColor;
        void main() { outColor = vec4(1.0); }
        """;
}
