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

const int TAPS = 48;
const float GOLDEN = 2.39996323;

vec3 bright(vec3 c)
{
    float peak = max(c.r, max(c.g, c.b));
    // A soft knee so the glow does not switch on with a visible edge.
    float knee = clamp((peak - _CutOff) / max(1.0 - _CutOff, 0.05), 0.0, 1.0);
    return c * knee * knee;
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 base = texture(texture0, uv).rgb;
    vec2 texel = _MainTex_TexelSize.xy;
    float radius = max(_Size, 0.0) * 8.0;
    vec3 glow = bright(base);
    float total = 1.0;
    for (int i = 1; i < TAPS; i++)
    {
        float r = sqrt(float(i) / float(TAPS)) * radius;
        float a = float(i) * GOLDEN;
        vec2 offset = vec2(cos(a), sin(a)) * r * texel;
        float w = exp(-2.5 * float(i) / float(TAPS));
        glow += bright(texture(texture0, clamp(uv + offset, 0.0, 1.0)).rgb) * w;
        total += w;
    }
    glow /= total;
    vec3 col = base + glow * _Strength * 2.5;
    // Tone the sum back into range instead of clipping it flat.
    col = col / (1.0 + max(col - 1.0, 0.0));
    finalColor = vec4(col, 1.0) * fragColor;
}
