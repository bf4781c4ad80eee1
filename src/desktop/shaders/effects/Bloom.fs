#version 330
// Light bleeding out of what is brighter than the cut-off, gathered on a golden-angle spiral.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Strength;
uniform float _Size;
uniform float _CutOff;
out vec4 finalColor;

const int TAPS = 32;
const float GOLDEN = 2.39996323;

vec3 bright(vec3 c)
{
    float peak = max(c.r, max(c.g, c.b));
    // A soft knee so the glow does not switch on with a visible edge.
    float knee = clamp((peak - _CutOff) / max(1.0 - _CutOff, 0.05), 0.0, 1.0);
    return c * knee;
}

// The bright parts averaged over a disc, denser near its centre.
vec3 gather(vec2 uv, vec2 texel, float radius)
{
    vec3 sum = bright(texture(texture0, uv).rgb);
    float total = 1.0;
    for (int i = 1; i < TAPS; i++)
    {
        float f = float(i) / float(TAPS);
        float a = float(i) * GOLDEN;
        vec2 offset = vec2(cos(a), sin(a)) * sqrt(f) * radius * texel;
        float w = 1.0 - f * 0.7;
        sum += bright(texture(texture0, clamp(uv + offset, 0.0, 1.0)).rgb) * w;
        total += w;
    }
    return sum / total;
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 base = texture(texture0, uv).rgb;
    float radius = max(_Size, 0.0) * 10.0;
    // A tight core and a wide halo.
    vec3 glow = gather(uv, _MainTex_TexelSize.xy, radius * 0.3) * 0.45 + gather(uv, _MainTex_TexelSize.xy, radius) * 0.55;
    vec3 col = base + glow * max(_Strength, 0.0) * 5.0;
    // Tone the sum back into range instead of clipping it flat.
    col = col / (1.0 + max(col - 1.0, 0.0));
    finalColor = vec4(col, 1.0) * fragColor;
}
