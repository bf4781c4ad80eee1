#version 330
// Four-colour print: cyan, magenta, yellow and black dots on rotated screens over yellowed paper.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Scale;
out vec4 finalColor;

vec4 cmyk(vec3 c)
{
    float k = 1.0 - max(c.r, max(c.g, c.b));
    vec3 cmy = (1.0 - c - k) / max(1.0 - k, 0.001);
    return vec4(cmy, k);
}

// How much of this pixel one ink covers: a dot per cell of a screen turned by `angle`,
// sized by that ink's amount at the cell's centre.
float ink(vec2 px, vec2 size, float cellPx, float angle, int channel)
{
    float s = sin(angle), c = cos(angle);
    mat2 rot = mat2(c, s, -s, c);
    vec2 p = rot * px;
    vec2 centre = (floor(p / cellPx) + 0.5) * cellPx;
    vec2 back = transpose(rot) * centre;
    // Lifted first: a dark scene would otherwise print as solid black.
    vec3 rgb = pow(texture(texture0, clamp(back / size, 0.0, 1.0)).rgb, vec3(0.6));
    float amount = cmyk(rgb)[channel];
    float radius = sqrt(clamp(amount, 0.0, 1.0)) * cellPx * 0.62;
    return 1.0 - smoothstep(radius - 0.8, radius + 0.8, length(p - centre));
}

void main()
{
    vec2 size = max(_MainTex_TexelSize.zw, vec2(1.0));
    vec2 px = fragTexCoord * size;
    float cellPx = max(3.0, 4.0 + max(_Scale, 0.0) * 10.0);
    vec3 col = vec3(0.95, 0.92, 0.84);
    col *= mix(vec3(1.0), vec3(0.0, 0.62, 0.9), ink(px, size, cellPx, 0.2618, 0));
    col *= mix(vec3(1.0), vec3(0.9, 0.05, 0.5), ink(px, size, cellPx, 1.309, 1));
    col *= mix(vec3(1.0), vec3(1.0, 0.92, 0.0), ink(px, size, cellPx, 0.0, 2));
    col *= mix(vec3(1.0), vec3(0.07, 0.06, 0.07), ink(px, size, cellPx, 0.7854, 3));
    finalColor = vec4(col, 1.0) * fragColor;
}
