#version 330
// A dying television: rolling coarse warps, fine line jitter, colour bleed and snow.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Time;
uniform float _ThickDistort;
uniform float _FineDistort;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
float hash1(float n) { return fract(sin(n) * 43758.5453); }
float noise1(float x)
{
    float i = floor(x), f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(hash1(i), hash1(i + 1.0), f);
}

void main()
{
    vec2 uv = fragTexCoord;
    float t = _Time;
    float lines = max(_MainTex_TexelSize.w, 1.0);

    // Coarse: slow bands of warp that drift down the picture, now and then a hard tear.
    float coarse = (noise1(uv.y * 3.0 + t * 1.3) - 0.5) + 0.6 * (noise1(uv.y * 11.0 - t * 4.0) - 0.5);
    float tear = step(0.82, noise1(t * 2.3)) * (noise1(uv.y * 25.0 + t * 40.0) - 0.5) * 3.0;
    // Fine: every scan line jitters on its own.
    float fine = hash(vec2(floor(uv.y * lines * 0.5), floor(t * 30.0))) - 0.5;
    float shift = _ThickDistort * 0.012 * (coarse + tear) + _FineDistort * 0.006 * fine;

    float bleed = 0.0015 * (abs(_ThickDistort) + abs(_FineDistort)) + abs(shift) * 0.3;
    float x = uv.x + shift;
    vec3 col;
    col.r = texture(texture0, vec2(fract(x + bleed), uv.y)).r;
    col.g = texture(texture0, vec2(fract(x), uv.y)).g;
    col.b = texture(texture0, vec2(fract(x - bleed), uv.y)).b;

    // Snow, heavier where the picture tears.
    float snow = hash(floor(uv * _MainTex_TexelSize.zw * 0.5) + vec2(fract(t * 7.13) * 731.0, fract(t * 3.7) * 113.0));
    float snowAmount = clamp(0.07 + 0.03 * abs(_FineDistort) + abs(tear) * 0.25, 0.0, 0.7);
    col = mix(col, vec3(snow), snowAmount);

    // A brighter band rolls up the screen; the tube flickers.
    float bandAt = fract(uv.y * 0.7 + t * 0.23);
    float band = smoothstep(0.0, 0.15, bandAt) * (1.0 - smoothstep(0.15, 0.3, bandAt));
    col *= 0.95 + 0.3 * band + 0.06 * sin(t * 57.0);
    col *= 0.9 + 0.14 * sin(uv.y * lines * 1.5708);

    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0) * fragColor;
}
