#version 330
// Water: rippled normal from the swells and two drifting copies of the water picture; colour
// from shallow to deep by how far the eye looks through the water to its flat bottom; the lamps
// and the moon glint on it; fog as on every other surface.
in vec3 fragPos;
in vec2 fragUv;

uniform sampler2D texture0;
uniform vec4 shallowColor;
uniform vec4 deepColor;
uniform float depth;
uniform float murk;
uniform vec4 flow;
uniform float time;
uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec4 fog;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform int lightCount;
uniform vec4 lightPosRange[8];
uniform vec4 lightColor[8];

out vec4 finalColor;

void main()
{
    vec2 p = fragPos.xz;
    // Slope of the swells (as in water.vs) and of the drifting ripples.
    float sx = 0.5 * (1.3 * cos(p.x * 1.3 + time * 1.7) + 0.4 * cos(p.y * 1.7 - time * 1.3 + p.x * 0.4));
    float sz = 0.5 * (1.7 * cos(p.y * 1.7 - time * 1.3 + p.x * 0.4));
    vec2 drift = flow.xy * time;
    vec3 a = texture(texture0, fragUv + drift).rgb;
    vec3 b = texture(texture0, fragUv * 1.7 - drift * 1.3 + vec2(0.37, 0.11)).rgb;
    vec2 ripple = (a.rg + b.gb - 1.0) * 0.2;
    vec3 n = normalize(vec3(-sx * flow.z * 4.0 + ripple.x, 1.0, -sz * flow.z * 4.0 + ripple.y));

    vec3 toEye = viewPos - fragPos;
    float eyeDist = length(toEye);
    vec3 v = toEye / max(eyeDist, 1e-4);
    // The path of the eye's ray through the water down to the bottom.
    float through = depth / max(abs(v.y), 0.08);
    float absorb = 1.0 - exp(-through / max(murk, 0.01));
    vec3 col = mix(shallowColor.rgb, deepColor.rgb, absorb) * (ambient * 4.0 + 0.15);
    float alpha = mix(shallowColor.a, deepColor.a, absorb);

    float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
    vec3 glint = ambient * fresnel * 2.0;
    vec3 hs = normalize(-sunDir + v);
    glint += sunColor * pow(max(dot(n, hs), 0.0), 160.0) * 0.5;
    for (int i = 0; i < lightCount; i++)
    {
        vec3 d = lightPosRange[i].xyz - fragPos;
        float d2 = dot(d, d);
        float x2 = d2 * lightPosRange[i].w;
        float window = max(1.0 - x2 * x2, 0.0);
        vec3 l = d * inversesqrt(max(d2, 1e-6));
        vec3 h = normalize(l + v);
        glint += lightColor[i].rgb * (window * pow(max(dot(n, h), 0.0), 120.0) * 1.2);
        col += lightColor[i].rgb * (window * window / (1.0 + 0.35 * d2)) * 0.06;
    }
    col += glint * flow.w;
    alpha = clamp(alpha + fresnel * 0.4 * flow.w, 0.0, 1.0);
    if (fog.w > 0.0)
    {
        float f = exp(-fog.w * eyeDist);
        col = mix(fog.rgb, col, f);
        alpha = mix(1.0, alpha, f);
    }
    finalColor = vec4(col, alpha);
}
