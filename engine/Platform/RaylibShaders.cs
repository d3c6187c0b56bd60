/*
 * Holds the sources of two shader programs that LoadWorldShaders compiles: one colours the batch
 * with light and shadow, the other draws its depth only. Both read the same vertex arrays, whose
 * inputs are matched by raylib's default attribute names, so vertexTangent brings the emission and
 * flags rather than a tangent. Uniform names must agree with the strings looked up in
 * LoadWorldShaders.
 */
namespace Slashline.Engine;

/// <summary>GLSL of the lit world batch and the shadow pass.</summary>
static class RaylibShaders
{
    /// <summary>World-space batch vertices: position, normal, colour, emission with flags (1 lit, 2 receives shadows).</summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 viewProj;
        uniform mat4 lightVP;
        uniform float normalOffset;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        flat out vec4 fragColor;
        flat out vec4 fragExtra;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            fragNormal = n;
            // Looked up a little off the surface, along its normal, so a surface does not shadow itself.
            fragLightPos = lightVP * vec4(vertexPosition + n * normalOffset, 1.0);
            fragColor = vertexColor;
            fragExtra = vertexTangent;
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Rounds the flag byte back to a whole number: 3 is odd, hence lit, and at least 2, hence
    /// receiving. Unlit surfaces return early with colour plus emission. Shadow lookups are skipped
    /// for surfaces facing away from the light and points outside the map. If only the two left
    /// texels hide the point and f.x is 0.25, hidden is 0.75, and a strength of 0.4 leaves 0.7 of
    /// the light. Emission is added after lighting, so shadows do not dim it.
    /// </summary>
    public const string BatchFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragLightPos;
        flat in vec4 fragColor;
        flat in vec4 fragExtra;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int shadowOn;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform float slopeBias;
        uniform sampler2D shadowMap;
        out vec4 finalColor;
        float hiddenAt(vec2 uv, float z) { return z > texture(shadowMap, uv).r ? 1.0 : 0.0; }
        void main()
        {
            vec3 base = fragColor.rgb;
            float flags = floor(fragExtra.a * 255.0 + 0.5);
            if (mod(flags, 2.0) < 0.5) { finalColor = vec4(base + fragExtra.rgb, fragColor.a); return; }
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float lightAmount = 1.0;
            if (shadowOn == 1 && flags >= 2.0 && ndl > 0.0)
            {
                vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z > 0.0)
                {
                    // Beyond the far end of the casters counts as on it; grazing light needs a larger margin.
                    float slope = sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.1);
                    float z = min(p.z, 1.0) - shadowBias - slopeBias * slope;
                    // Four map texels weighted by position: the edge moves smoothly instead of in texel steps.
                    vec2 t = p.xy / shadowTexel - 0.5;
                    vec2 f = fract(t);
                    vec2 c = (floor(t) + 0.5) * shadowTexel;
                    float a = hiddenAt(c, z);
                    float b = hiddenAt(c + vec2(shadowTexel, 0.0), z);
                    float d = hiddenAt(c + vec2(0.0, shadowTexel), z);
                    float e = hiddenAt(c + vec2(shadowTexel, shadowTexel), z);
                    float hidden = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
                    lightAmount = 1.0 - shadowStrength * hidden;
                }
            }
            vec3 col = base * (ambient + lightColor * ndl * lightAmount) + fragExtra.rgb;
            finalColor = vec4(col, fragColor.a);
        }
        """;

    /// <summary>
    /// Uses only the position; the other attributes of the shared vertex array are ignored. Its
    /// viewProj belongs to this program and is set through bLocDepthViewProj, not bLocViewProj.
    /// </summary>
    public const string BatchDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        void main() { gl_Position = viewProj * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The constant colour carries no depth: the rasteriser writes that itself, and the lit shader
    /// reads it from the shadow target's depth texture.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
