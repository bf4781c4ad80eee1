#version 330
// A monitor: rolling scan lines (a given number down the picture), grain, optional grey.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Time;
uniform int _Grayscale;
uniform int _Amount;
uniform float _Strength;
uniform float _Noise;
uniform float _Speed;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

// How much dark line lies below t, counted in lines: every odd line is dark.
float darkUpTo(float t)
{
    float pairs = floor(t * 0.5);
    return pairs + clamp(t - pairs * 2.0 - 1.0, 0.0, 1.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 col = texture(texture0, uv).rgb;
    if (_Grayscale != 0) col = vec3(dot(col, vec3(0.299, 0.587, 0.114)));

    // _Amount lines down the picture, alternately dark and lit. Each pixel takes the share of dark
    // line it covers, so the count stays true whatever the height; where the rows are too few to
    // carry the lines they even out instead of beating into fewer, coarser ones.
    float lines = float(max(_Amount, 1));
    float rows = max(_MainTex_TexelSize.w, 1.0);
    float perPixel = lines / rows;
    // The lines roll a whole row at a time, so a row keeps its share of line as they move.
    float rolled = floor(_Time * _Speed * 0.01 * rows) * perPixel;
    float y0 = (1.0 - uv.y) * lines - 0.5 * perPixel + rolled;
    float dark = (darkUpTo(y0 + perPixel) - darkUpTo(y0)) / perPixel;
    float contrast = 1.0 - smoothstep(1.0, 1.3, perPixel);
    float scan = 1.0 - mix(0.5, dark, contrast);
    float s = clamp(_Strength, 0.0, 1.0);
    // Dark lines, with the lit ones brightened so the picture keeps its level.
    col *= mix(1.0, scan * 1.6, s);

    float grain = hash(uv * max(_MainTex_TexelSize.zw, vec2(1.0)) + fract(_Time * 13.7) * 100.0) - 0.5;
    col += grain * _Noise * 0.35;
    // A faint bright band runs down the tube.
    col *= 1.0 + 0.08 * smoothstep(0.9, 1.0, sin((uv.y - _Time * 0.15) * 6.2831853));
    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0) * fragColor;
}
